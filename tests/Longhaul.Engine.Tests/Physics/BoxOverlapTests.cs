/*
 * Checks BoxOverlap.Overlaps against Jitter's general convex test on random oriented boxes.
 * RandomBox builds each pair from a fixed seed, Scaled resizes one box to weed out pairs that
 * barely touch, and General rebuilds the same two boxes as Jitter shapes. The two tests must agree
 * on each pair that is left.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

public class BoxOverlapTests
{
    /// <summary>The fast box test must agree with the general convex test wherever the answer is clear.</summary>
    [Fact]
    public void AgreesWithTheGeneralConvexTestOnRandomBoxes()
    {
        var random = new Random(7);
        int checkedPairs = 0, overlapping = 0;
        for (int i = 0; i < 4000; i++)
        {
            var a = RandomBox(random);
            var b = RandomBox(random);
            // A half extent of 1 becomes 1.02 here and 0.98 below. If that small change flips the
            // answer, the surfaces are too close for rounding to be ignored.
            bool grown = BoxOverlap.Overlaps(in a, Scaled(b, 1.02f));
            bool shrunk = BoxOverlap.Overlaps(in a, Scaled(b, 0.98f));
            if (grown != shrunk) continue; // touching: either answer is right
            bool general = General(a, b);
            Assert.True(general == shrunk, $"pair {i}: boxes say {shrunk}, convex test says {general}");
            checkedPairs++;
            if (general) overlapping++;
        }
        // Keeps the test from passing on poor data: few pairs may be skipped, and both answers
        // must occur more than 500 times.
        Assert.True(checkedPairs > 3500 && overlapping > 500 && overlapping < checkedPairs - 500, $"{checkedPairs} pairs, {overlapping} overlapping");
    }

    private static BoxOverlap.Obb RandomBox(Random r)
    {
        // Normalised so that the three axes turned by it stay unit length and perpendicular.
        var q = Quaternion.Normalize(new Quaternion(F(r), F(r), F(r), F(r)));
        return new BoxOverlap.Obb
        {
            Center = new Vector3(F(r), F(r), F(r)) * 2f,
            X = Vector3.Transform(Vector3.UnitX, q),
            Y = Vector3.Transform(Vector3.UnitY, q),
            Z = Vector3.Transform(Vector3.UnitZ, q),
            Half = new Vector3(0.2f + (float)r.NextDouble(), 0.2f + (float)r.NextDouble(), 0.2f + (float)r.NextDouble()),
        };
    }

    private static float F(Random r) => (float)(r.NextDouble() * 2 - 1);

    private static BoxOverlap.Obb Scaled(BoxOverlap.Obb b, float s)
    {
        b.Half *= s;
        return b;
    }

    private static bool General(BoxOverlap.Obb a, BoxOverlap.Obb b)
    {
        var sa = SupportPrimitives.CreateBox(a.Half.ToJ());
        var sb = SupportPrimitives.CreateBox(b.Half.ToJ());
        var qa = Rotation(a).ToJ();
        var qb = Rotation(b).ToJ();
        var pa = a.Center.ToJ();
        var pb = b.Center.ToJ();
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the box axes go in as rows: UnitX times this
    /// matrix gives b.X.
    /// </summary>
    private static Quaternion Rotation(BoxOverlap.Obb b) =>
        Quaternion.CreateFromRotationMatrix(new Matrix4x4(b.X.X, b.X.Y, b.X.Z, 0, b.Y.X, b.Y.Y, b.Y.Z, 0, b.Z.X, b.Z.Y, b.Z.Z, 0, 0, 0, 0, 1));
}
