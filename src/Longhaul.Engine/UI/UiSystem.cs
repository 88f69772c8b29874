using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine;

/// <summary>Counters of the UI's work, for tests and the bench: how much was redone and when.</summary>
public struct UiStats
{
    /// <summary>Times a label's lines were laid out again (text, size or font changed).</summary>
    public long TextLayouts;
    /// <summary>Times a graphic's draw commands were rebuilt.</summary>
    public long GraphicRebuilds;
    /// <summary>Times the flat draw list was rebuilt.</summary>
    public long DrawListBuilds;
    /// <summary>Times the canvases' graphic lists were collected again (hierarchy or group changes).</summary>
    public long Collections;
}

/// <summary>
/// The UI of one context: the canvases, the layout and draw-list pass, and the event system.
/// The pass runs when the event system needs hit tests (after input) and when the window asks for
/// the draw list; it does nothing when nothing changed.
/// A window draws the UI by: keeping ScreenInfo's window size current (SetWindowSize), setting
/// TextMeasurer to its font once, and each frame calling GetDrawList() and drawing its commands in
/// order (see UiDrawList and UiDrawCommand for the coordinates and fields); Version tells it
/// whether anything changed since the last frame.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext ctx;
    private readonly List<Canvas> canvases = new(8);
    private readonly UiGeometryBuilder builder = new();
    private readonly UiDrawList drawList = new();
    private int structureVersion = 1;
    private int collectedVersion;
    private int lastWidth = -1, lastHeight = -1;
    private int canvasCounter;
    private bool drawListDirty = true;
    private ITextMeasurer measurer = ApproximateTextMeasurer.Instance;
    private int measurerVersion;
    private UiStats stats;

    internal UiSystem(EngineContext ctx)
    {
        this.ctx = ctx;
        Events = new EventSystem(ctx, this);
    }

    public EventSystem Events { get; }

    public UiStats Stats => stats;

    internal ref UiStats StatsRef => ref stats;

    /// <summary>Measures text for layout; the window plugs in its real font, headless runs use the built-in estimate.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => measurer;
        set
        {
            measurer = value ?? ApproximateTextMeasurer.Instance;
            builder.Measurer = measurer;
            measurerVersion++;
            structureVersion++;
        }
    }

    /// <summary>Changes whenever the measurer does; labels lay out again.</summary>
    internal int MeasurerVersion => measurerVersion;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void MarkStructureChanged() => structureVersion++;

    /// <summary>Moves whenever canvases, their widgets or their draw order change.</summary>
    internal int StructureVersion => structureVersion;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            c.registrationOrder = canvasCounter++;
            canvases.Add(c);
        }
        structureVersion++;
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        structureVersion++;
        drawListDirty = true;
    }

    internal void ProcessEvents()
    {
        Refresh();
        Events.Process();
    }

    /// <summary>The draw list for the current state, rebuilt first if anything changed.</summary>
    public UiDrawList GetDrawList()
    {
        Refresh();
        return drawList;
    }

    /// <summary>Brings layout, graphics and the draw list up to date. Allocation-free when nothing changed.</summary>
    public void Refresh()
    {
        int w = Math.Max(1, ctx.ScreenInfo.WindowWidth), h = Math.Max(1, ctx.ScreenInfo.WindowHeight);
        bool sizeChanged = w != lastWidth || h != lastHeight;
        lastWidth = w;
        lastHeight = h;
        bool changed = drawListDirty;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (sizeChanged || c.scaleDirty) c.ApplyScale(w, h);
        }
        if (collectedVersion != structureVersion)
        {
            collectedVersion = structureVersion;
            SortCanvases();
            for (int i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].isRoot) canvases[i].Collect();
                else canvases[i].graphics.Clear();
            }
            stats.Collections++;
            changed = true;
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isRoot) continue;
            var masks = c.masks;
            for (int m = 0; m < masks.Count; m++) masks[m].UpdateClip(h);
            var list = c.graphics;
            Matrix4x4 fix = Matrix4x4.Identity;
            bool needsFix = c.Transform.Parent is not null;
            if (needsFix) fix = c.Transform.Parent!.WorldToLocalMatrix;
            for (int g = 0; g < list.Count; g++)
            {
                var gr = list[g];
                if (!gr.NeedsRebuild(h, measurerVersion)) continue;
                var m = gr.Transform.LocalToWorldMatrix;
                if (needsFix) m *= fix;
                builder.Begin(gr, m, w, h, c.ScaleFactor);
                try
                {
                    if (!builder.Culled(gr)) gr.Populate(builder);
                }
                catch (Exception e) when (!ctx.Options.Rethrow)
                {
                    // A broken graphic draws nothing this time and is logged; the rest of the UI still draws.
                    gr.commandCount = 0;
                    gr.vertexCount = 0;
                    ctx.Log.Exception(e, gr);
                }
                finally
                {
                    builder.End();
                }
                gr.MarkBuilt(h, measurerVersion);
                stats.GraphicRebuilds++;
                changed = true;
            }
        }
        if (!changed) return;
        drawListDirty = false;
        drawList.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isRoot) continue;
            var list = c.graphics;
            for (int g = 0; g < list.Count; g++)
            {
                var gr = list[g];
                if (gr.commandCount > 0) drawList.Append(gr.commands, gr.commandCount, gr.vertices, gr.vertexCount);
            }
        }
        drawList.WindowWidth = w;
        drawList.WindowHeight = h;
        drawList.Version++;
        stats.DrawListBuilds++;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int s = a.SortingOrder.CompareTo(b.SortingOrder);
        return s != 0 ? s : a.registrationOrder.CompareTo(b.registrationOrder);
    }

    /// <summary>The top-most raycast target under a window point (pixels, y down), or null.</summary>
    public Graphic? Raycast(Vector2 windowPoint)
    {
        Refresh();
        return RaycastNow(windowPoint);
    }

    /// <summary>Hit test against the last refreshed state.</summary>
    internal Graphic? RaycastNow(Vector2 windowPoint)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isRoot) continue;
            var list = c.graphics;
            for (int g = list.Count - 1; g >= 0; g--)
            {
                var gr = list[g];
                if (!gr.RaycastTarget || !gr.blocksRaycasts || gr.builtVersion < 0) continue;
                if (gr.clipMask is not null && !gr.clip.Contains(windowPoint)) continue;
                if (!InQuad(windowPoint, gr.w0, gr.w1, gr.w2, gr.w3)) continue;
                if (!gr.HitTest(windowPoint)) continue;
                return gr;
            }
        }
        return null;
    }

    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (MathF.Abs(Cross(a, b, c)) < 1e-6f) return false;
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, d, p), s4 = Cross(d, a, p);
        bool neg = s1 < 0 || s2 < 0 || s3 < 0 || s4 < 0;
        bool pos = s1 > 0 || s2 > 0 || s3 > 0 || s4 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>A rectangle's bounds in window pixels (top-left origin, y down).</summary>
    public Rect GetWindowRect(RectTransform rt) => UiGeometryBuilder.WindowBounds(rt, Math.Max(1, ctx.ScreenInfo.WindowHeight));
}
