using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class UiBatchOrderTests
{
    private const float W = 400, H = 300;

    private static Rect R(float x, float y, float w, float h) => new(x, y, w, h);

    public static TheoryData<string, Rect[], int[], int[], int> Fixtures => new()
    {
        // Disjoint commands of two keys: each key becomes one run, in first-seen order.
        { "disjoint alternating keys", new[] { R(0, 0, 10, 10), R(20, 0, 10, 10), R(40, 0, 10, 10), R(60, 0, 10, 10) },
            new[] { 0, 1, 0, 1 }, new[] { 0, 2, 1, 3 }, 2 },
        // A stack of alternating keys cannot be regrouped at all.
        { "stack across keys", new[] { R(0, 0, 50, 50), R(10, 10, 50, 50), R(20, 20, 50, 50) },
            new[] { 0, 1, 0 }, new[] { 0, 1, 2 }, 3 },
        // Widgets of two textures side by side, each with a label of a third texture on top.
        { "labels over widgets", new[] { R(0, 0, 40, 20), R(5, 5, 20, 10), R(50, 0, 40, 20), R(55, 5, 20, 10), R(100, 0, 40, 20), R(105, 5, 20, 10) },
            new[] { 0, 2, 1, 2, 0, 2 }, new[] { 0, 4, 2, 1, 3, 5 }, 3 },
        // Overlapping commands of one key keep their order inside the run; a disjoint one of another key waits.
        { "same key overlapping", new[] { R(0, 0, 30, 30), R(100, 100, 10, 10), R(10, 10, 30, 30) },
            new[] { 0, 1, 0 }, new[] { 0, 2, 1 }, 2 },
        // Shared edges cover no common pixel, so they do not count as overlap.
        { "touching edges", new[] { R(0, 0, 10, 10), R(10, 0, 10, 10), R(20, 0, 10, 10), R(0, 10, 10, 10) },
            new[] { 0, 1, 0, 1 }, new[] { 0, 2, 1, 3 }, 2 },
        // A command that draws nothing meets nothing.
        { "empty bounds", new[] { R(0, 0, 20, 20), R(5, 5, 0, 0), R(5, 5, 10, 10) },
            new[] { 0, 1, 0 }, new[] { 0, 2, 1 }, 2 },
        // Off the screen the commands share the edge cells and are still compared exactly.
        { "off screen", new[] { R(-60, -60, 40, 40), R(-40, -40, 40, 40), R(500, 400, 30, 30), R(480, 380, 10, 10), R(200, 100, 10, 10) },
            new[] { 0, 1, 0, 1, 0 }, new[] { 0, 2, 4, 3, 1 }, 2 },
        // A background under everything: its own key joins it, the other key goes above.
        { "background", new[] { R(0, 0, W, H), R(10, 10, 10, 10), R(30, 10, 10, 10), R(50, 10, 10, 10), R(70, 10, 10, 10) },
            new[] { 0, 1, 0, 1, 0 }, new[] { 0, 2, 4, 1, 3 }, 2 },
        // Something of another key between two overlapping commands of one key keeps them apart.
        { "sandwich", new[] { R(0, 0, 30, 30), R(20, 0, 30, 30), R(40, 0, 30, 30), R(200, 0, 10, 10) },
            new[] { 0, 1, 0, 0 }, new[] { 0, 3, 1, 2 }, 3 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void OrderKeepsOverlapsAndJoinsRuns(string name, Rect[] bounds, int[] keys, int[] expected, int runs)
    {
        var order = new UiBatchOrder();
        order.Compute(bounds, keys, W, H);
        Assert.True(expected.AsSpan().SequenceEqual(order.Order), $"{name}: got {string.Join(",", order.Order.ToArray())}");
        Assert.Equal(runs, CountRuns(order.Order, keys));
        Assert.Equal(runs, order.Runs);
    }

    [Fact]
    public void RandomListsKeepEveryOverlapInOrderAndMatchTheBruteForceLayers()
    {
        var order = new UiBatchOrder();
        var rng = new System.Random(1234);
        for (int trial = 0; trial < 300; trial++)
        {
            int n = rng.Next(1, 160);
            int keyCount = rng.Next(1, 5);
            // Mostly small widgets, some large panels, a few reaching past the screen's edges.
            var bounds = new Rect[n];
            var keys = new int[n];
            for (int i = 0; i < n; i++)
            {
                float size = rng.NextDouble() < 0.1 ? 200 : 40;
                float x = (float)(rng.NextDouble() * (W + 100) - 50), y = (float)(rng.NextDouble() * (H + 100) - 50);
                float w = (float)(rng.NextDouble() * size), h = (float)(rng.NextDouble() * size);
                if (rng.NextDouble() < 0.05) w = 0;
                bounds[i] = new Rect(x, y, w, h);
                keys[i] = rng.Next(keyCount);
            }
            order.Compute(bounds, keys, W, H);

            var pos = new int[n];
            Array.Fill(pos, -1);
            for (int k = 0; k < order.Order.Length; k++)
            {
                Assert.Equal(-1, pos[order.Order[k]]);
                pos[order.Order[k]] = k;
            }
            Assert.Equal(n, order.Count);

            // The painter's model: whatever two commands share, the earlier is drawn first.
            var layers = new int[n];
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < i; j++)
                {
                    if (!Meets(bounds[i], bounds[j])) continue;
                    Assert.True(pos[j] < pos[i], $"trial {trial}: command {i} is drawn before {j}, which it overlaps");
                    layers[i] = Math.Max(layers[i], layers[j] + (keys[i] != keys[j] ? 1 : 0));
                }
            }
            Assert.True(layers.AsSpan().SequenceEqual(order.Layers), $"trial {trial}: layers differ from the all-pairs ones");
            Assert.Equal(CountRuns(order.Order, keys), order.Runs);
        }
    }

    [Fact]
    public void SteadyListAllocatesNothing()
    {
        var (bounds, keys) = Widgets(3000, 1280, 720);
        var order = new UiBatchOrder();
        order.Compute(bounds, keys, 1280, 720);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) order.Compute(bounds, keys, 1280, 720);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ThousandsOfWidgetsFormFewRuns()
    {
        // A strip of alternating sprite and flat widgets, each with a label on top: three keys.
        var (bounds, keys) = Widgets(3000, 1280, 720);
        var order = new UiBatchOrder();
        order.Compute(bounds, keys, 1280, 720);
        Assert.Equal(3, order.Runs);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(UiBatchOrder.MaxValue)]
    public void OutOfRangeKeysAreRefused(int key)
    {
        var order = new UiBatchOrder();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => order.Compute(new[] { R(0, 0, 10, 10) }, new[] { key }, W, H));
        Assert.Contains(key.ToString(), ex.Message);
        Assert.Throws<ArgumentException>(() => order.Compute(new[] { R(0, 0, 10, 10) }, Array.Empty<int>(), W, H));
    }

    public static TheoryData<string, UiDrawCommand, Rect> TextCases => new()
    {
        { "plain", Text(100, 50, 20, 80, false, false), Rect.MinMax(100 - 4, 50 - 4, 180 + 4, 50 + 20 * 1.3f + 4) },
        { "tiny", Text(100, 50, 3, 10, false, false), Rect.MinMax(100 - 4, 50 - 4, 110 + 4, 50 + 3 * 1.3f + 4) },
        { "italic", Text(100, 50, 20, 80, false, true), Rect.MinMax(100 - 4, 50 - 4, 180 + 4 + 0.3f * 20 * 1.3f, 50 + 20 * 1.3f + 4) },
        { "bold", Text(100, 50, 48, 80, true, false), Rect.MinMax(100 - 4, 50 - 4, 180 + 2 + 4, 50 + 48 * 1.3f + 4) },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void TextBoundsCoverWhereGlyphsCanReach(string name, UiDrawCommand c, Rect reach)
    {
        // reach: the line box at up to 1.3 em, the atlas's glyph padding (4 pixels), the slant and the bold pass.
        var b = UiBatchOrder.BoundsOf(in c, Array.Empty<UiVertex>());
        Assert.True(b.XMin <= reach.XMin && b.YMin <= reach.YMin && b.XMax >= reach.XMax && b.YMax >= reach.YMax, $"{name}: {b} does not cover {reach}");
        // ...and no wider than a line's worth either side, so neighbouring labels still batch.
        Assert.True(b.Width <= c.TextWidth + 2.5f * c.FontSize + 12, $"{name}: {b} is far wider than the run");
    }

    [Fact]
    public void BoundsAreCutToTheClipAndCoverTriangleVertices()
    {
        var verts = new[]
        {
            new UiVertex(new Vector2(10, 40), Vector2.Zero, Color.White),
            new UiVertex(new Vector2(90, 20), Vector2.Zero, Color.White),
            new UiVertex(new Vector2(30, 70), Vector2.Zero, Color.White),
            new UiVertex(new Vector2(500, 500), Vector2.Zero, Color.White), // an incomplete triangle is not drawn
        };
        var tri = new UiDrawCommand { Kind = UiCommandKind.Triangles, Clip = R(0, 0, W, H), VertexStart = 0, VertexCount = 4 };
        Assert.Equal(Rect.MinMax(10, 20, 90, 70), UiBatchOrder.BoundsOf(in tri, verts));
        tri.Clip = R(50, 0, 100, 30);
        Assert.Equal(Rect.MinMax(50, 20, 90, 30), UiBatchOrder.BoundsOf(in tri, verts));

        var quad = new UiDrawCommand { Kind = UiCommandKind.Quad, Clip = R(0, 0, W, H), P0 = new(30, 10), P1 = new(60, 20), P2 = new(50, 50), P3 = new(20, 40) };
        Assert.Equal(Rect.MinMax(20, 10, 60, 50), UiBatchOrder.BoundsOf(in quad, verts));
        quad.Clip = R(0, 0, 0, H);
        Assert.Equal(0f, UiBatchOrder.BoundsOf(in quad, verts).Width);
    }

    private static UiDrawCommand Text(float x, float y, float size, float width, bool bold, bool italic) => new()
    {
        Kind = UiCommandKind.Text, Clip = R(0, 0, 1000, 1000), P0 = new Vector2(x, y), FontSize = size, TextWidth = width,
        Text = "Label", Bold = bold, Italic = italic,
    };

    private static bool Meets(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0 && a.Overlaps(b);

    private static int CountRuns(ReadOnlySpan<int> order, int[] keys)
    {
        int runs = 0, last = -1;
        foreach (int i in order)
        {
            if (keys[i] != last) runs++;
            last = keys[i];
        }
        return runs;
    }

    private static (Rect[] Bounds, int[] Keys) Widgets(int n, float w, float h)
    {
        var bounds = new Rect[n];
        var keys = new int[n];
        int perRow = (int)(w / 12);
        for (int i = 0; i + 1 < n; i += 2)
        {
            int cell = i / 2;
            float x = cell % perRow * 12, y = cell / perRow * 12 % h;
            bounds[i] = R(x, y, 10, 10);
            keys[i] = cell % 2;
            bounds[i + 1] = R(x + 2, y + 2, 6, 6);
            keys[i + 1] = 2;
        }
        if (n % 2 == 1) { bounds[n - 1] = R(0, 0, 1, 1); keys[n - 1] = 2; }
        return (bounds, keys);
    }
}
