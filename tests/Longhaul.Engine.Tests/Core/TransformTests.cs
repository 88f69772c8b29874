/*
 * Checks the maths and the hierarchy rules of Transform: the Euler angle convention, world poses
 * composed through parents, reparenting, LookAt and sibling order. Expected vectors are worked out
 * by hand and compared within a small distance, because the rotations leave rounding errors.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// For euler (90, 90, 0), the X turn takes forward from +Z to -Y and up from +Y to +Z. The Y
    /// turn then leaves forward alone, takes up to +X and takes right from +X to -Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Eulers => new()
    {
        // euler, forward, right, up (left-handed, +Y up, +Z forward; applied Z, then X, then Y)
        { new Vector3(0, 0, 0), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { new Vector3(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(90, 0, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ },
        { new Vector3(0, 0, 90), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
        { new Vector3(90, 90, 0), -Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void EulerAnglesFollowTheEngineConvention(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        using var t = new TestHost();
        var tr = new GameObject("T").Transform;
        tr.EulerAngles = euler;
        Near(forward, tr.Forward);
        Near(right, tr.Right);
        Near(up, tr.Up);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        using var t = new TestHost();
        var tr = new GameObject("T").Transform;
        tr.LocalEulerAngles = new Vector3(30, 45, 60);
        // The tolerance is wider because these are degrees that have been turned into a rotation
        // and back.
        Near(new Vector3(30, 45, 60), tr.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        using var t = new TestHost();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), the quarter turn
        // about Y makes it (2, 0, 0), and the parent's position brings it to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction is rotated only; the parent's scale of 2 and its position leave it at unit
        // length.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(12, 0, 0), Vector3.Transform(new Vector3(0, 0, 1), parent.LocalToWorldMatrix));

        // The child's version has to change although only its parent moved, since its world pose
        // is now different.
        int before = child.Version;
        parent.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(before, child.Version);
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOnlyWhenAsked()
    {
        using var t = new TestHost();
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        var c = new GameObject("C").Transform;
        c.Position = new Vector3(6, 0, 0);
        // Keeping the world pose makes the local position 6 - 5 = 1. Detaching with false below
        // keeps that local value instead, so the object jumps from x = 6 to x = 1.
        c.SetParent(a, true);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        Near(new Vector3(6, 0, 0), c.Position);
        c.SetParent(null, false);
        Near(new Vector3(1, 0, 0), c.Position);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void LookAtAndSiblingOrder()
    {
        using var t = new TestHost();
        var tr = new GameObject("Eye").Transform;
        tr.Position = new Vector3(0, 0, 0);
        // The target lies straight behind, so this is a half turn, and up must stay +Y rather than
        // flip.
        tr.LookAt(new Vector3(0, 0, -10));
        Near(-Vector3.UnitZ, tr.Forward);
        Near(Vector3.UnitY, tr.Up);

        var p = new GameObject("P").Transform;
        var x = new GameObject("X").Transform;
        var y = new GameObject("Y").Transform;
        x.SetParent(p);
        y.SetParent(p);
        Assert.Equal(1, y.GetSiblingIndex());
        // SetParent appends, giving X index 0 and Y index 1; moving Y to the front pushes X to 1.
        y.SetAsFirstSibling();
        Assert.Same(y, p.GetChild(0));
        Assert.Equal(1, x.GetSiblingIndex());
        Assert.Equal(2, p.ChildCount);
        Assert.Equal("P/X", x.GameObject.ScenePath);
    }
}
