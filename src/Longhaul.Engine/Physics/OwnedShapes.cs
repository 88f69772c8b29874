using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longhaul.Engine;

/// <summary>A physics shape that knows the collider it was built for, so queries and filters map back cheaply.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBoxShape : BoxShape, IColliderShape
{
    public OwnedBoxShape(Collider owner, JVector size) : base(size) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class OwnedSphereShape : SphereShape, IColliderShape
{
    public OwnedSphereShape(Collider owner, float radius) : base(radius) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class OwnedCapsuleShape : CapsuleShape, IColliderShape
{
    public OwnedCapsuleShape(Collider owner, float radius, float length) : base(radius, length) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class OwnedTransformedShape : TransformedShape, IColliderShape
{
    public OwnedTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class OwnedTriangleShape : TriangleShape, IColliderShape
{
    public OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }

    /// <summary>
    /// Ray against the triangle with its edges included (a little widened), so a ray down a shared edge
    /// or vertex of a road mesh hits one of the triangles instead of slipping between them. Both faces
    /// count; the normal faces the ray.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = verts[tri.IndexA];
        var e1 = verts[tri.IndexB] - a;
        var e2 = verts[tri.IndexC] - a;
        var p = direction % e2;
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var q = s % e1;
        float v = JVector.Dot(direction, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (!(t >= 0f)) return false;
        var n = e1 % e2;
        JVector.NormalizeInPlace(ref n);
        if (JVector.Dot(n, direction) > 0f) n = -n;
        normal = n;
        lambda = t;
        return true;
    }
}
