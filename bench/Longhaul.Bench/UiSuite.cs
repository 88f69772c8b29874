using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Bench;

/// <summary>
/// The UI pass on a panel-heavy canvas: 60 rows of five widgets (300 widgets, 60 of them labels).
/// Figures: the per-frame layout and draw-list pass when nothing changed, a headless frame with the
/// event system, one label's text changing, and a full re-layout after a window resize.
/// </summary>
public sealed class UiSuite : IFigureSuite
{
    public string Name => "ui";

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-ui-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
        using var bind = host.Context.Bind();
        var labels = Build(out int widgets);
        host.Step(3);
        var ui = host.Context.Ui;
        output.Figure("ui.widgets", widgets, "count");
        output.Figure("ui.labels", labels.Count, "count");
        output.Figure("ui.draw_commands", ui.GetDrawList().Count, "count");

        // Unchanged since the last frame: the pass checks and returns.
        output.Figure("ui.unchanged.pass_time", Measure.MedianSecondsBatched(ui.Refresh, 200, 51) * 1e3, "ms");
        output.Figure("ui.unchanged.pass_bytes", Measure.BytesPerCall(ui.Refresh, 1000), "bytes/frame");
        // The event system with the mouse resting over a row: a hit test every frame.
        host.Input.MoveMouse(new System.Numerics.Vector2(960, 300));
        host.Step(2);
        output.Figure("ui.events.process_time", Measure.MedianSecondsBatched(ui.ProcessEvents, 200, 51) * 1e3, "ms");
        output.Figure("ui.events.process_bytes", Measure.BytesPerCall(ui.ProcessEvents, 1000), "bytes/frame");
        output.Figure("ui.unchanged.headless_frame_bytes", Measure.BytesPerCall(() => host.Step(), 200), "bytes/frame");

        // One label changes (a row in view): only it is laid out and rebuilt, then the list is re-concatenated.
        // Labels scrolled out of view are laid out when they come into view.
        var values = new string[64];
        for (int i = 0; i < values.Length; i++) values[i] = (i * 37 % 1000).ToString() + " km";
        int k = 0;
        var before = ui.Stats;
        const int changes = 400;
        double changeTime = Measure.MedianSeconds(() =>
        {
            labels[2].Value = values[k++ & 63];
            ui.Refresh();
        }, changes, 0);
        var after = ui.Stats;
        output.Figure("ui.one_label.pass_time", changeTime * 1e3, "ms");
        output.Figure("ui.one_label.text_layouts_per_change", (after.TextLayouts - before.TextLayouts) / (double)changes, "layouts");
        output.Figure("ui.one_label.graphic_rebuilds_per_change", (after.GraphicRebuilds - before.GraphicRebuilds) / (double)changes, "graphics");
        output.Figure("ui.one_label.collections_per_change", (after.Collections - before.Collections) / (double)changes, "walks");

        // The list scrolls: every row moves; rows outside the viewport are culled before building,
        // and labels seen for the first time are laid out then (counted below).
        var content = (RectTransform)GameObject.Find("Canvas/Market/Jobs/Viewport/Content")!.Transform;
        float y = 0;
        long layoutsBefore = ui.Stats.TextLayouts;
        double scroll = Measure.MedianSeconds(() =>
        {
            y = (y + 7) % 2000;
            content.AnchoredPosition = new System.Numerics.Vector2(0, y);
            ui.Refresh();
        }, 200, 20);
        output.Figure("ui.scroll.pass_time", scroll * 1e3, "ms");
        output.Figure("ui.scroll.text_layouts", ui.Stats.TextLayouts - layoutsBefore, "layouts");
        for (int i = 0; i < 400; i++)
        {
            // A full scroll cycle first, so every buffer has grown to its largest.
            y = (y + 7) % 2000;
            content.AnchoredPosition = new System.Numerics.Vector2(0, y);
            ui.Refresh();
        }
        output.Figure("ui.scroll.pass_bytes", Measure.BytesPerCall(() =>
        {
            y = (y + 7) % 2000;
            content.AnchoredPosition = new System.Numerics.Vector2(0, y);
            ui.Refresh();
        }, 200), "bytes/frame");

        // Everything moves: a window resize re-lays out and rebuilds all of it.
        bool flip = false;
        double resize = Measure.MedianSeconds(() =>
        {
            flip = !flip;
            host.Context.ScreenInfo.SetWindowSize(flip ? 1280 : 1920, flip ? 720 : 1080);
            ui.Refresh();
        }, 50, 5);
        output.Figure("ui.resize.full_pass_time", resize * 1e3, "ms");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static List<Text> Build(out int widgets)
    {
        var labels = new List<Text>();
        var ui = UiBuilder.Canvas("Canvas");
        var panel = ui.Panel("Market", Place.Fill(40), new Color(0, 0, 0, 0.5f));
        var scroll = panel.ScrollList("Jobs", Place.Fill(20), out var content);
        content.SizeDelta = new System.Numerics.Vector2(0, 60 * 90);
        var rows = new UiBuilder(content);
        var bg = SpriteKit.RoundedRect(64, 64, 16);
        var icon = SpriteKit.Fuel(64);
        widgets = 0;
        for (int i = 0; i < 60; i++)
        {
            var row = rows.Panel("Row" + i, Place.TopStrip(-90 * i, 84), new Color(0.2f, 0.2f, 0.2f, 0.9f), bg);
            labels.Add(row.Label("Name", Place.Left(100, 0, 600, 60), "Job " + i + " <color=#FFCC00>Woods</color>", 36, TextAnchor.MiddleLeft));
            row.Image("Icon", Place.Left(20, 0, 60, 60), icon);
            row.Fill("Progress", Place.Right(-260, 0, 200, 20), FillMethod.Horizontal, i / 60f, null, Color.Green);
            row.Button("Take", Place.Right(-20, 0, 200, 64), null, () => { });
            widgets += 5;
        }
        _ = scroll;
        return labels;
    }
}
