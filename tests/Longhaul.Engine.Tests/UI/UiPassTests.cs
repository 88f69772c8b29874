/*
 * Checks how much work the UI pass does per frame and what draw list it leaves. The counting tests
 * build rows with BuildRows, step until the tree settles, take Stats as a baseline and compare the
 * counters afterwards, either with nothing changed or after one change. The baseline has to come
 * after the settling steps, or the first build would be counted too. The ordering test builds two
 * images of its own and reads the commands instead.
 */
using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class UiPassTests
{
    /// <summary>
    /// Rows are 55 high at a pitch of 60, so row 2 starts at y 120. Each holds four graphics:
    /// background, name label, button and button label. Only the name labels are returned.
    /// </summary>
    private static List<Text> BuildRows(int rows)
    {
        var ui = UiBuilder.Canvas("Canvas");
        var labels = new List<Text>();
        for (int i = 0; i < rows; i++)
        {
            var row = ui.Panel("Row" + i, Place.TopStrip(-60 * i, 55), new Color(0.2f, 0.2f, 0.2f));
            labels.Add(row.Label("Name", Place.Left(10, 0, 400, 50), "Row " + i));
            row.Button("Go", Place.Right(-10, 0, 100, 50), "Go");
        }
        return labels;
    }

    [Fact]
    public void SteadyFramesAllocateNothingAndRebuildNothing()
    {
        using var t = new TestHost();
        BuildRows(15);
        // Over the first row but 10 pixels left of its button (x 1810 to 1910), so the pointer
        // rests on something without hovering the button.
        t.Host.Input.MoveMouse(new Vector2(1800, 30));
        t.Step(3);
        var ui = t.Context.Ui;
        var stats = ui.Stats;
        int version = ui.GetDrawList().Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Called directly instead of through Step, so that only the UI pass is measured.
            ui.ProcessEvents();
            ui.Refresh();
        }
        // Read before the asserts, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(stats.GraphicRebuilds, ui.Stats.GraphicRebuilds);
        Assert.Equal(stats.DrawListBuilds, ui.Stats.DrawListBuilds);
        Assert.Equal(version, ui.GetDrawList().Version);
    }

    [Fact]
    public void ChangingOneLabelRebuildsOnlyThatLabel()
    {
        using var t = new TestHost();
        var labels = BuildRows(15);
        t.Step(2);
        var ui = t.Context.Ui;
        var s0 = ui.Stats;
        labels[7].Value = "Changed";
        t.Step();
        var s1 = ui.Stats;
        Assert.Equal(1, s1.TextLayouts - s0.TextLayouts);
        Assert.Equal(1, s1.GraphicRebuilds - s0.GraphicRebuilds);
        Assert.Equal(1, s1.DrawListBuilds - s0.DrawListBuilds);
        Assert.Equal(0, s1.Collections - s0.Collections);
        // The new text is what the window draws.
        var list = ui.GetDrawList();
        bool found = false;
        for (int i = 0; i < list.Count; i++) found |= list.Commands[i].Text == "Changed";
        Assert.True(found);
    }

    [Fact]
    public void MovingAPanelRebuildsItsGraphicsButLaysOutNoText()
    {
        using var t = new TestHost();
        BuildRows(5);
        t.Step(2);
        var ui = t.Context.Ui;
        var s0 = ui.Stats;
        ((RectTransform)GameObject.Find("Canvas/Row2")!.Transform).AnchoredPosition = new Vector2(30, -120);
        t.Step();
        var s1 = ui.Stats;
        // The row's background, label, button and button label: four graphics, no text layout.
        Assert.Equal(4, s1.GraphicRebuilds - s0.GraphicRebuilds);
        Assert.Equal(0, s1.TextLayouts - s0.TextLayouts);
        // Only x changes, by 30: the row was already at -120.
        Assert.Equal(new Rect(30, 120, 1920, 55), t.Host.GetScreenRect("Canvas/Row2"));
    }

    [Fact]
    public void DrawListOrderFollowsHierarchyAndSiblingChanges()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var a = ui.Image("A", Place.Center(0, 0, 100, 100), null, Color.Red);
        var b = ui.Image("B", Place.Center(0, 0, 100, 100), null, Color.Blue);
        t.Step();
        var list = t.Context.Ui.GetDrawList();
        Assert.Equal(new[] { Color.Red, Color.Blue }, new[] { list.Commands[0].Color, list.Commands[1].Color });
        a.Transform.SetAsLastSibling();
        t.Step();
        list = t.Context.Ui.GetDrawList();
        Assert.Equal(new[] { Color.Blue, Color.Red }, new[] { list.Commands[0].Color, list.Commands[1].Color });
        b.Enabled = false;
        t.Step();
        Assert.Equal(1, t.Context.Ui.GetDrawList().Count);
        // Quads are in window pixels: top-left first.
        var q = t.Context.Ui.GetDrawList().Commands[0];
        // A is alone now: 100 by 100 centred in 1920 by 1080 gives 960 - 50 = 910 and 540 - 50 =
        // 490.
        Assert.Equal(new Vector2(910, 490), q.P0);
        Assert.Equal(new Vector2(1010, 590), q.P2);
    }
}
