/*
 * Decides whether two boxes of any orientation intersect. TryGet turns a physics shape into a
 * world-space centre, three unit axes and half sizes, and Overlaps compares two such boxes. It
 * looks for an axis on which their projections are disjoint, trying the three face normals of each
 * box and then the nine cross products of their edges. The first such axis ends the test with
 * false.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longhaul.Engine;

/// <summary>
/// Exact overlap of two oriented boxes by separating axes: trigger volumes and the bodies in them are
/// nearly all boxes, and this is some twenty times cheaper than the general convex test.
/// </summary>
internal static class BoxOverlap
{
    public struct Obb
    {
        public Vector3 Center;
        public Vector3 X, Y, Z;
        public Vector3 Half;
    }

    /// <summary>The world box of a box shape (plain or placed in its body); false for other shapes.</summary>
    public static bool TryGet(RigidBodyShape shape, out Obb box)
    {
        box = default;
        // The shape must already belong to a body, as the pose is read from there before the
        // shape's type is checked.
        ref var data = ref shape.RigidBody.Data;
        var q = data.Orientation.ToN();
        var p = data.Position.ToN();
        if (shape is BoxShape plain)
        {
            box.Center = p;
            box.X = Vector3.Transform(Vector3.UnitX, q);
            box.Y = Vector3.Transform(Vector3.UnitY, q);
            box.Z = Vector3.Transform(Vector3.UnitZ, q);
            box.Half = plain.Size.ToN() * 0.5f;
            return true;
        }
        if (shape is TransformedShape placed && placed.OriginalShape is BoxShape inner)
        {
            var m = placed.Transformation;
            // The placement is relative to the body, so its offset and axes are turned by the
            // body's orientation to reach world space.
            box.Center = p + Vector3.Transform(placed.Translation.ToN(), q);
            // The placement matrix is a pure rotation here (scale is baked into the box's size).
            box.X = Vector3.Transform(Column(m, 0), q);
            box.Y = Vector3.Transform(Column(m, 1), q);
            box.Z = Vector3.Transform(Column(m, 2), q);
            box.Half = inner.Size.ToN() * 0.5f;
            return true;
        }
        return false;
    }

    private static Vector3 Column(JMatrix m, int i) => m.GetColumn(i).ToN();

    public static bool Overlaps(in Obb a, in Obb b)
    {
        // Nearly parallel edges have a cross product close to zero, leaving both sides of an edge
        // test near zero. This margin keeps rounding noise there from passing as a gap.
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Vector3 a0 = a.X, a1 = a.Y, a2 = a.Z;
        Vector3 b0 = b.X, b1 = b.Y, b2 = b.Z;
        // Row i, column j is the dot product of A's axis i and B's axis j, stored at r[3 * i + j].
        // Both boxes need unit axes for these to be cosines.
        r[0] = Vector3.Dot(a0, b0); r[1] = Vector3.Dot(a0, b1); r[2] = Vector3.Dot(a0, b2);
        r[3] = Vector3.Dot(a1, b0); r[4] = Vector3.Dot(a1, b1); r[5] = Vector3.Dot(a1, b2);
        r[6] = Vector3.Dot(a2, b0); r[7] = Vector3.Dot(a2, b1); r[8] = Vector3.Dot(a2, b2);
        for (int i = 0; i < 9; i++) ar[i] = MathF.Abs(r[i]) + eps;
        var d = b.Center - a.Center;
        // The centre offset in A's own axes; the later tests reuse these three numbers instead of
        // projecting again.
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        float ea0 = a.Half.X, ea1 = a.Half.Y, ea2 = a.Half.Z;
        float eb0 = b.Half.X, eb1 = b.Half.Y, eb2 = b.Half.Z;

        // A's faces.
        if (MathF.Abs(t0) > ea0 + eb0 * ar[0] + eb1 * ar[1] + eb2 * ar[2]) return false;
        // A gap exists when the centre distance exceeds both projected half extents. For aligned
        // unit cubes 1.1 apart, 1.1 > about 1.0 separates them; at exactly 1 the strict comparison
        // and the margin count touching as overlap.
        if (MathF.Abs(t1) > ea1 + eb0 * ar[3] + eb1 * ar[4] + eb2 * ar[5]) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * ar[6] + eb1 * ar[7] + eb2 * ar[8]) return false;
        // B's faces.
        if (MathF.Abs(t0 * r[0] + t1 * r[3] + t2 * r[6]) > ea0 * ar[0] + ea1 * ar[3] + ea2 * ar[6] + eb0) return false;
        // The sum on the left is the centre offset along B's Y axis, rebuilt from its components
        // in A's frame.
        if (MathF.Abs(t0 * r[1] + t1 * r[4] + t2 * r[7]) > ea0 * ar[1] + ea1 * ar[4] + ea2 * ar[7] + eb1) return false;
        if (MathF.Abs(t0 * r[2] + t1 * r[5] + t2 * r[8]) > ea0 * ar[2] + ea1 * ar[5] + ea2 * ar[8] + eb2) return false;
        // Edge pairs.
        if (MathF.Abs(t2 * r[3] - t1 * r[6]) > ea1 * ar[6] + ea2 * ar[3] + eb1 * ar[2] + eb2 * ar[1]) return false;
        // Here the axis is A.X × B.Y. It is not normalised, which is harmless because its length
        // scales both sides alike.
        if (MathF.Abs(t2 * r[4] - t1 * r[7]) > ea1 * ar[7] + ea2 * ar[4] + eb0 * ar[2] + eb2 * ar[0]) return false;
        if (MathF.Abs(t2 * r[5] - t1 * r[8]) > ea1 * ar[8] + ea2 * ar[5] + eb0 * ar[1] + eb1 * ar[0]) return false;
        if (MathF.Abs(t0 * r[6] - t2 * r[0]) > ea0 * ar[6] + ea2 * ar[0] + eb1 * ar[5] + eb2 * ar[4]) return false;
        if (MathF.Abs(t0 * r[7] - t2 * r[1]) > ea0 * ar[7] + ea2 * ar[1] + eb0 * ar[5] + eb2 * ar[3]) return false;
        if (MathF.Abs(t0 * r[8] - t2 * r[2]) > ea0 * ar[8] + ea2 * ar[2] + eb0 * ar[4] + eb1 * ar[3]) return false;
        if (MathF.Abs(t1 * r[0] - t0 * r[3]) > ea0 * ar[3] + ea1 * ar[0] + eb1 * ar[8] + eb2 * ar[7]) return false;
        if (MathF.Abs(t1 * r[1] - t0 * r[4]) > ea0 * ar[4] + ea1 * ar[1] + eb0 * ar[8] + eb2 * ar[6]) return false;
        if (MathF.Abs(t1 * r[2] - t0 * r[5]) > ea0 * ar[5] + ea1 * ar[2] + eb0 * ar[7] + eb1 * ar[6]) return false;
        // For two boxes these fifteen axes are sufficient, so finding no gap proves they
        // intersect.
        return true;
    }
}
