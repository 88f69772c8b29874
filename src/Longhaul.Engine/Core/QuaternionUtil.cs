/*
 * Converts between quaternions, Euler angles, axes and directions. Callers pass and receive
 * degrees, which become radians only for the System.Numerics calls. Euler and ToEuler must agree
 * on one rotation order, so a change to either needs the matching change in the other. Directions
 * and axes are normalised here, and degenerate ones mostly fall back to the identity or a
 * substitute axis.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Rotation helpers in the engine's conventions: degrees, Euler angles applied Z, then X, then Y.</summary>
public static class QuaternionUtil
{
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // In a System.Numerics product the right-hand rotation acts first, so this order applies
        // Z, then X, then Y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Sine of the pitch. Near ±1, yaw and roll turn about the same axis and cannot be told
        // apart.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Looking straight up or down: fold the roll into the yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            // Euler(90, 50, 20) comes back as (90, 30, 0), which is the same rotation.
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 here and becomes 330 below.
        a %= 360f;
        if (a < 0f) a += 360f;
        // Noise just below zero would otherwise read as almost 360, or round up to 360 itself.
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
    }

    /// <summary>A rotation whose +Z looks along forward and whose +Y leans towards up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        // Up need be neither unit length nor square to forward: this gives the right axis, and y
        // is rebuilt from z and x.
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right vector.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are where the X, Y and Z axes end
        // up.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a zero cross product, so a half turn about any perpendicular axis
        // is built; UnitY steps in when a lies along X.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Cross product and 1 + cosine are in the ratio of the half angle's sine and cosine, so
        // normalising suffices. At 90 degrees W becomes 0.7071, the cosine of 45.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so Abs takes the shorter angle; Min keeps rounding from
        // giving Acos a value above 1.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        // The share of the way that covers maxDegrees: 30 of 90 degrees gives a third.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
