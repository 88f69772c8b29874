/*
 * Checks where UI rectangles land on screen, given their anchors, pivots, offsets, scale, rotation
 * and parent. A test creates its TestHost first, builds a small tree under a canvas, usually steps
 * a frame, and compares GetScreenRect with numbers worked out by hand. Layout values are in
 * reference units with y up, while screen rectangles are in window pixels with y down from the
 * top, so expected values flip y. Unless a test resizes the window it is 1920 by 1080, where one
 * unit is one pixel.
 */
using System.Numerics;
using Longhaul.Engine.UI;
using static Longhaul.Engine.Tests.UI.UiFixture;

namespace Longhaul.Engine.Tests.UI;

/// <summary>
/// After the parent, MakeRect takes anchor minimum, anchor maximum, pivot, anchored position and
/// size delta. Where the anchors stretch along an axis, the size delta is added to the parent's
/// span: -40 under a 1920 parent gives 1880.
/// </summary>
public class LayoutTests
{
    private const float Tol = 0.01f;

    /// <summary>
    /// Each of the four components must agree within 0.1 pixel (ten times Tol), which absorbs float
    /// error from the scale. A NaN component fails too, as it compares false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Tol * 10 && MathF.Abs(expected.Y - actual.Y) < Tol * 10
                    && MathF.Abs(expected.Width - actual.Width) < Tol * 10 && MathF.Abs(expected.Height - actual.Height) < Tol * 10,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void AnchorsPivotsAndScalingMapToWindowPixels(int w, int h)
    {
        using var t = new TestHost();
        SetWindow(t, w, h);
        var canvas = MakeCanvas();
        // The geometric mean of the width and height ratios: 2/3 at 1280 by 720, 1 at 1920 by
        // 1080, and about 1.155 at 2560 by 1080, where the two ratios (1.333 and 1) differ.
        float s = MathF.Sqrt(w / 1920f * (h / 1080f));

        // A point anchor at the top-left with the pivot there too: a row of a list.
        var row = MakeRect("Row", canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(25, -175 - 168 * 2), new Vector2(300, 150));
        // Stretched over the canvas with insets.
        var panel = MakeRect("Panel", canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // With full-stretch anchors the offsets act as insets: left 10 and bottom 20 here, right
        // 30 and top 40 below, so the panel loses 40 units of width and 60 of height.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);
        // Centre anchor, pivot at the bottom-right corner.
        var badge = MakeRect("Badge", canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(1, 0), new Vector2(0, -450), new Vector2(200, 100));
        // A top-stretched content strip inside the panel, as a scroll list's content: full width, 170 per row.
        var content = MakeRect("Content", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 170 * 3));
        t.Step();

        Assert.Equal(s, canvas.ScaleFactor, 4);
        AssertRect(new Rect(25 * s, (175 + 336) * s, 300 * s, 150 * s), t.Host.GetScreenRect(row));
        AssertRect(new Rect(10 * s, 40 * s, w - 40 * s, h - 60 * s), t.Host.GetScreenRect(panel));
        // The pivot corner sits at the centre in x and 450 units below it in y, so the box runs
        // 200 to the left and 100 up from there.
        AssertRect(new Rect(w / 2f - 200 * s, h / 2f + 450 * s - 100 * s, 200 * s, 100 * s), t.Host.GetScreenRect(badge));
        AssertRect(new Rect(10 * s, 50 * s, w - 40 * s, 510 * s), t.Host.GetScreenRect(content));
        // The canvas covers the window in reference units.
        Assert.Equal(w / s, canvas.RectTransform.Rect.Width, 2);
        Assert.Equal(h / s, canvas.RectTransform.Rect.Height, 2);
        Assert.Equal(new Vector2(10, 20), panel.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.OffsetMax);
    }

    [Fact]
    public void ResizingTheWindowRelaysOutStretchedChildren()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var bar = MakeRect("Bar", canvas.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 80));
        t.Step();
        AssertRect(new Rect(0, 1000, 1920, 80), t.Host.GetScreenRect(bar));
        // The scale drops to 2/3, so the bar must shrink to about 53.3 pixels high, stay on the
        // bottom edge and still span the width.
        SetWindow(t, 1280, 720);
        t.Step();
        AssertRect(new Rect(0, 720 - 80 * (2f / 3f), 1280, 80 * (2f / 3f)), t.Host.GetScreenRect(bar));
    }

    [Fact]
    public void ScaleAndRotationOfAParentCarryToChildren()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var parent = Centered("Parent", canvas.Transform, Vector2.Zero, new Vector2(400, 200));
        var child = MakeRect("Child", parent, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(100, 50));
        parent.LocalScale = new Vector3(2, 2, 1);
        t.Step();
        // Parent spans 800 x 400 around the centre; the child sits in its top-right corner, doubled.
        AssertRect(new Rect(960 + 400 - 200, 540 - 200, 200, 100), t.Host.GetScreenRect(child));

        parent.LocalScale = Vector3.One;
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        // No frame is stepped after the rotation, so the corners have to come from the current
        // transform. Index 2 is the top-right corner, in world space with y up.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Rotated a quarter turn anticlockwise (y up): the child's top-right corner (200, 100) goes to (-100, 200).
        Assert.Equal(960 - 100, corners[2].X, 2);
        Assert.Equal(540 + 200, corners[2].Y, 2);
    }

    [Fact]
    public void SettingLocalPositionMovesTheAnchoredPosition()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var rt = MakeRect("R", canvas.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(25, -175), new Vector2(100, 100));
        var lp = rt.LocalPosition;
        // Local position is measured from the canvas centre, and the top-left anchor lies at
        // (-960, 540) from there.
        Assert.Equal(-960 + 25, lp.X, 3);
        Assert.Equal(540 - 175, lp.Y, 3);
        rt.LocalPosition = lp + new Vector3(10, -5, 0);
        Assert.Equal(new Vector2(35, -180), rt.AnchoredPosition);
        // Resizing happens around the pivot, so the local position does not move.
        rt.SizeDelta = new Vector2(50, 50);
        Assert.Equal(-960 + 35, rt.LocalPosition.X, 3);
    }

    [Fact]
    public void ReparentingRelaysOutAgainstTheNewParent()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var a = Centered("A", canvas.Transform, new Vector2(-500, 0), new Vector2(200, 200));
        var b = Centered("B", canvas.Transform, new Vector2(500, 0), new Vector2(600, 600));
        var c = MakeRect("C", a, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        t.Step();
        // A's left edge is 960 - 500 - 100 = 360 and its top 540 - 100 = 440; C has zero offsets,
        // so it fills whichever parent it has.
        AssertRect(new Rect(960 - 600, 440, 200, 200), t.Host.GetScreenRect(c));
        c.SetParent(b, false);
        t.Step();
        AssertRect(new Rect(960 + 200, 240, 600, 600), t.Host.GetScreenRect(c));
    }

    [Fact]
    public void InstantiatedUiKeepsItsLayout()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var row = MakeRect("Row", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 150));
        var label = MakeRect("Label", row, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        label.GameObject.AddComponent<Text>().Value = "Row";
        var copy = EngineObject.Instantiate(row.GameObject, canvas.Transform);
        var copyRt = (RectTransform)copy.Transform;
        copyRt.AnchoredPosition = new Vector2(0, -200);
        t.Step();
        AssertRect(new Rect(20, 200, 1880, 150), t.Host.GetScreenRect(copyRt));
        AssertRect(new Rect(20, 200, 1880, 150), t.Host.GetScreenRect((RectTransform)copy.Transform.GetChild(0)));
        AssertRect(new Rect(20, 20, 1880, 150), t.Host.GetScreenRect(label));
    }
}

public class ReparentTests
{
    [Fact]
    public void ReparentingWithWorldPositionStaysKeepsTheScreenRectangle()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var a = ui.Node("A", Place.Center(-500, 0, 200, 200));
        var b = ui.Node("B", Place.TopLeft(100, -100, 600, 600));
        var c = new UiBuilder(a).Node("C", Place.BottomLeft(10, 10, 50, 50));
        var before = t.Host.GetScreenRect(c);
        // B's left edge is at 100, so for C to stay at 370 on screen its anchored x has to change
        // from 10 to 270, while its anchors are kept.
        c.SetParent(b, true);
        Assert.Equal(before, t.Host.GetScreenRect(c));
        Assert.Equal(new Vector2(0, 0), c.AnchorMin);
        // Without keeping the world position the anchored position stays: 270 from B's left edge, now from A's (at 360).
        Assert.Equal(370f, before.X, 2);
        c.SetParent(a, false);
        Assert.Equal(360f + 270f, t.Host.GetScreenRect(c).X, 2);
    }
}
