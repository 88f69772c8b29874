using System.Numerics;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Matrices between the engine's left-handed frame and OpenGL's right-handed one: Z is mirrored.
/// All matrices are row-vector (System.Numerics) and go to GLSL as they lie in memory.
/// </summary>
internal static class ViewMath
{
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A model matrix that takes engine-local points to OpenGL world points.</summary>
    public static Matrix4x4 ModelToGl(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13; r.M23 = -r.M23; r.M33 = -r.M33; r.M43 = -r.M43;
        return r;
    }

    /// <summary>OpenGL perspective (depth −1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far)
    {
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>The view of a camera at an engine position and rotation, in OpenGL's frame.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Mirror(position);
        var fwd = Mirror(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Mirror(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + fwd, up);
    }

    /// <summary>The view-projection that takes engine world points to clip space (for culling).</summary>
    public static Matrix4x4 EngineViewProj(in Matrix4x4 glViewProj)
    {
        var r = glViewProj;
        r.M31 = -r.M31; r.M32 = -r.M32; r.M33 = -r.M33; r.M34 = -r.M34;
        return r;
    }
}

/// <summary>Six planes of a view volume in the engine's world, for culling boxes and spheres.</summary>
internal struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public void Set(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = Norm(c4 + c1); p1 = Norm(c4 - c1);
        p2 = Norm(c4 + c2); p3 = Norm(c4 - c2);
        p4 = Norm(c4 + c3); p5 = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    public readonly bool Intersects(in Bounds b)
    {
        return Test(p0, b) && Test(p1, b) && Test(p2, b) && Test(p3, b) && Test(p4, b) && Test(p5, b);
    }

    private static bool Test(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float d = Vector3.Dot(n, b.Center) + p.W;
        float r = Vector3.Dot(Vector3.Abs(n), b.Extents);
        return d + r >= 0;
    }

    public readonly bool IntersectsSphere(Vector3 c, float radius)
    {
        return SphereTest(p0, c, radius) && SphereTest(p1, c, radius) && SphereTest(p2, c, radius)
            && SphereTest(p3, c, radius) && SphereTest(p4, c, radius) && SphereTest(p5, c, radius);
    }

    private static bool SphereTest(Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W >= -r;
}
