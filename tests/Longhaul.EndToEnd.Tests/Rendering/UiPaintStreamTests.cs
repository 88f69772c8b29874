using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Longhaul.Engine.UI;
using Xunit;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>
/// The painter's kept vertices: a UI that stands still builds and uploads nothing, a label that
/// changed is built again alone, and whatever was kept, the joined stream is what a fresh build gives.
/// </summary>
public sealed class UiPaintStreamTests
{
    private static readonly Rect Window = new(0, 0, 1280, 720);

    private static UiDrawCommand Label(string text, float x, float y) => new()
    {
        Kind = UiCommandKind.Text, Clip = Window, Color = new Color(1, 1, 1, 1), Text = text, FontSize = 16, P0 = new Vector2(x, y),
    };

    private static UiDrawCommand Quad(float x, float y) => new()
    {
        Kind = UiCommandKind.Quad, Clip = Window, Color = new Color(0.2f, 0.3f, 0.4f, 1),
        P0 = new Vector2(x, y), P1 = new Vector2(x + 10, y), P2 = new Vector2(x + 10, y + 10), P3 = new Vector2(x, y + 10),
    };

    private static UiDrawCommand Fill(int start, int count) => new()
    {
        Kind = UiCommandKind.Triangles, Clip = Window, Color = new Color(1, 1, 1, 1), VertexStart = start, VertexCount = count,
    };

    /// <summary>Builds what needs building the way the painter does, with vertices that tell each command's content apart.</summary>
    private static void Frame(UiPaintStream s, UiDrawCommand[] cmds, UiVertex[] verts, int stamp = 1, Vector4 extra = default)
    {
        s.Begin(cmds.Length, stamp);
        var order = new int[cmds.Length];
        for (int i = 0; i < cmds.Length; i++)
        {
            order[i] = i;
            ref var c = ref cmds[i];
            if (!s.NeedsBuild(i, in c, verts, extra)) continue;
            s.BeginSlot(i);
            switch (c.Kind)
            {
                case UiCommandKind.Text:
                    for (int k = 0; k < c.Text!.Length; k++)
                        for (int corner = 0; corner < 4; corner++) s.Add(c.P0.X + k * 8 + corner, c.P0.Y, c.Text[k], extra.X, (uint)corner);
                    break;
                case UiCommandKind.Quad:
                    s.Add(c.P0.X, c.P0.Y, extra.X, 0, 1); s.Add(c.P3.X, c.P3.Y, 0, 1, 1);
                    s.Add(c.P2.X, c.P2.Y, 1, 1, 1); s.Add(c.P1.X, c.P1.Y, 1, 0, 1);
                    break;
                case UiCommandKind.Triangles:
                    for (int v = c.VertexStart; v + 2 < c.VertexStart + c.VertexCount; v += 3)
                    {
                        s.Add(verts[v].Position.X, verts[v].Position.Y, 0, 0, 2);
                        s.Add(verts[v + 1].Position.X, verts[v + 1].Position.Y, 0, 0, 2);
                        s.Add(verts[v + 2].Position.X, verts[v + 2].Position.Y, 0, 0, 2);
                        s.Add(verts[v + 2].Position.X, verts[v + 2].Position.Y, 0, 0, 2);
                    }
                    break;
            }
            s.EndSlot(i, in c, verts, extra);
        }
        s.Join(order);
    }

    private static UiPaintStream.Vertex[] Joined(UiPaintStream s) => s.Stream.AsSpan(0, s.Count).ToArray();

    /// <summary>The stream as the window holds it: every upload applied to a copy of what it held before.</summary>
    private static void ApplyUploads(UiPaintStream s, ref UiPaintStream.Vertex[] gpu)
    {
        if (gpu.Length < s.Count) Array.Resize(ref gpu, s.Count);
        foreach (var (start, count) in s.Dirty) Array.Copy(s.Stream, start, gpu, start, count);
    }

    private static UiVertex[] Triangle(float x) => new[]
    {
        new UiVertex(new Vector2(x, 0), Vector2.Zero, new Color(1, 1, 1, 1)),
        new UiVertex(new Vector2(x + 5, 0), Vector2.Zero, new Color(1, 1, 1, 1)),
        new UiVertex(new Vector2(x, 5), Vector2.Zero, new Color(1, 1, 1, 1)),
    };

    [Fact]
    public void A_ui_that_stands_still_builds_and_uploads_nothing_and_a_changed_label_only_itself()
    {
        var verts = Triangle(3);
        var cmds = new[] { Quad(0, 0), Label("88 km/h", 100, 20), Fill(0, 3), Label("12:40", 300, 20) };
        var s = new UiPaintStream();
        Frame(s, cmds, verts);
        Assert.Equal(4, s.Rebuilt);
        var first = Joined(s);
        var gpu = Array.Empty<UiPaintStream.Vertex>();
        ApplyUploads(s, ref gpu);

        // The list built again with equal commands (new string instances among them).
        cmds[1] = Label(new string("88 km/h".ToCharArray()), 100, 20);
        Frame(s, cmds, verts);
        Assert.Equal(0, s.Rebuilt);
        Assert.Empty(s.Dirty);
        Assert.Equal(first, Joined(s));

        // The clock moves on: same length, so only its own range goes up.
        cmds[3] = Label("12:41", 300, 20);
        Frame(s, cmds, verts);
        Assert.Equal(1, s.Rebuilt);
        var range = Assert.Single(s.Dirty);
        int clockStart = 4 + 7 * 4 + 4;
        Assert.Equal((clockStart, 5 * 4), range);
        ApplyUploads(s, ref gpu);
        var fresh = new UiPaintStream();
        Frame(fresh, cmds, verts);
        Assert.Equal(Joined(fresh), gpu.AsSpan(0, s.Count).ToArray());
    }

    [Fact]
    public void What_a_command_was_built_from_beyond_its_fields_rebuilds_it_when_it_changes()
    {
        var verts = Triangle(3);
        var cmds = new[] { Quad(0, 0), Fill(0, 3) };
        var s = new UiPaintStream();
        Frame(s, cmds, verts);

        // The list's own vertex array holds the fill: its range is unchanged but the triangle moved.
        Triangle(40).CopyTo(verts, 0);
        Frame(s, cmds, verts);
        Assert.Equal(1, s.Rebuilt);
        Assert.Equal(40f, s.Stream[4].X);

        // The sprite moved in the atlas (the painter passes where it sits).
        Frame(s, cmds, verts, extra: new Vector4(0.5f, 0, 1, 1));
        Assert.Equal(2, s.Rebuilt);

        // A new atlas page or window size: everything again.
        Frame(s, cmds, verts, stamp: 2, extra: new Vector4(0.5f, 0, 1, 1));
        Assert.Equal(2, s.Rebuilt);
        Frame(s, cmds, verts, stamp: 2, extra: new Vector4(0.5f, 0, 1, 1));
        Assert.Equal(0, s.Rebuilt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2026)]
    public void Whatever_was_kept_the_window_ends_up_with_a_fresh_build(int seed)
    {
        var rng = new System.Random(seed);
        var verts = new UiVertex[12];
        for (int t = 0; t < 4; t++) Triangle(t * 10).CopyTo(verts, t * 3);
        var cmds = new UiDrawCommand[12];
        for (int i = 0; i < cmds.Length; i++)
            cmds[i] = (i % 3) switch { 0 => Quad(i * 20, 0), 1 => Label("x" + i, i * 20, 40), _ => Fill(i / 3 * 3, 3) };
        var s = new UiPaintStream();
        var gpu = Array.Empty<UiPaintStream.Vertex>();
        Frame(s, cmds, verts);
        ApplyUploads(s, ref gpu);
        for (int frame = 0; frame < 200; frame++)
        {
            int edits = rng.Next(3);
            for (int e = 0; e < edits; e++)
            {
                int i = rng.Next(cmds.Length);
                switch (cmds[i].Kind)
                {
                    case UiCommandKind.Text:
                        // Longer, shorter or the same length: the layout moves or holds.
                        cmds[i] = Label(new string('0', 1 + rng.Next(4)) + rng.Next(10), cmds[i].P0.X, 40);
                        break;
                    case UiCommandKind.Quad:
                        cmds[i] = Quad(rng.Next(500), rng.Next(300));
                        break;
                    default:
                        Triangle(rng.Next(100)).CopyTo(verts, cmds[i].VertexStart);
                        break;
                }
            }
            Frame(s, cmds, verts);
            ApplyUploads(s, ref gpu);
            var fresh = new UiPaintStream();
            Frame(fresh, cmds, verts);
            Assert.True(Joined(fresh).AsSpan().SequenceEqual(gpu.AsSpan(0, s.Count)), $"frame {frame}: the uploaded stream differs from a fresh build");
            Assert.True(s.Rebuilt <= edits, $"frame {frame}: {s.Rebuilt} commands built for {edits} edits");
        }
    }
}

/// <summary>
/// A command that moved keeps the last draw order only while that order still paints what the
/// list order would: every pair of overlapping commands drawn in list order.
/// </summary>
public sealed class UiKeptOrderTests
{
    private static bool PaintsInListOrder(ReadOnlySpan<int> order, Rect[] bounds)
    {
        var at = new int[bounds.Length];
        for (int k = 0; k < order.Length; k++) at[order[k]] = k;
        for (int a = 0; a < bounds.Length; a++)
            for (int b = a + 1; b < bounds.Length; b++)
            {
                Rect p = bounds[a], q = bounds[b];
                bool overlap = p.X < q.X + q.Width && p.X + p.Width > q.X && p.Y < q.Y + q.Height && p.Y + p.Height > q.Y;
                if (overlap && at[a] > at[b]) return false;
            }
        return true;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(404)]
    public void A_moved_command_keeps_the_order_only_where_it_still_paints_the_same(int seed)
    {
        var rng = new System.Random(seed);
        int kept = 0, refused = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            int n = 4 + rng.Next(10);
            var bounds = new Rect[n];
            var keys = new int[n];
            var shows = new bool[n];
            for (int i = 0; i < n; i++)
            {
                bounds[i] = new Rect(rng.Next(300), rng.Next(200), 10 + rng.Next(80), 10 + rng.Next(80));
                keys[i] = rng.Next(3);
                shows[i] = true;
            }
            var order = new UiBatchOrder();
            order.Compute(bounds, keys, 400, 300);
            var lastOrder = order.Order.ToArray();
            int moved = rng.Next(n);
            var to = new Rect(bounds[moved].X + rng.Next(-40, 41), bounds[moved].Y + rng.Next(-40, 41), bounds[moved].Width, bounds[moved].Height);
            bool keeps = RaylibUiPainter.StillInOrder(moved, to, bounds, shows, keys, order.Layers);
            bounds[moved] = to;
            if (keeps)
            {
                kept++;
                Assert.True(PaintsInListOrder(lastOrder, bounds), $"trial {trial}: the kept order draws overlapping commands out of list order");
            }
            else refused++;
        }
        // Both answers come up, so the check is neither always yes nor always no.
        Assert.True(kept > 40 && refused > 0, $"kept {kept}, refused {refused}");
    }
}
