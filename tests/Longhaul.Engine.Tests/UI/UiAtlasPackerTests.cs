using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class UiAtlasPackerTests
{
    public static TheoryData<string, int, (int W, int H)[]> Fills => new()
    {
        // The UI's own mix: square icons, sliced panels and glyph boxes of several heights.
        { "icons, panels and glyphs", 512, new[] { (132, 132), (68, 68), (260, 260), (100, 52), (20, 28), (18, 27), (14, 30), (9, 9), (132, 132), (100, 100), (4, 4), (30, 41) } },
        // Many glyph boxes of one height run along shelves and wrap onto new ones.
        { "one glyph size", 128, Enumerable.Repeat((13, 22), 40).ToArray() },
        // Heights shrinking and growing again: a tall box must never land in a short shelf.
        { "mixed heights", 256, new[] { (40, 10), (40, 60), (40, 12), (200, 61), (40, 9), (250, 30), (10, 62), (60, 11) } },
        // A box as wide as the page, then small ones beside nothing.
        { "full width", 64, new[] { (64, 8), (3, 3), (64, 5), (61, 3) } },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Placed_boxes_stay_on_the_page_and_never_overlap(string name, int size, (int W, int H)[] boxes)
    {
        var packer = new UiAtlasPacker(size, size);
        var placed = new List<(int X, int Y, int W, int H)>();
        foreach (var (w, h) in boxes)
        {
            Assert.True(packer.TryAdd(w, h, out int x, out int y), $"{name}: no room for {w}x{h} with {placed.Count} placed");
            Assert.True(x >= 0 && y >= 0 && x + w <= size && y + h <= size, $"{name}: {w}x{h} at {x},{y} leaves the {size} page");
            foreach (var p in placed)
            {
                bool apart = x >= p.X + p.W || p.X >= x + w || y >= p.Y + p.H || p.Y >= y + h;
                Assert.True(apart, $"{name}: {w}x{h} at {x},{y} overlaps {p.W}x{p.H} at {p.X},{p.Y}");
            }
            placed.Add((x, y, w, h));
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(65, 4)]
    [InlineData(4, 65)]
    public void A_box_that_cannot_fit_any_page_is_refused(int w, int h)
    {
        var packer = new UiAtlasPacker(64, 64);
        Assert.False(packer.TryAdd(w, h, out _, out _));
        // Refusing it took no room.
        Assert.True(packer.TryAdd(64, 64, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }

    [Fact]
    public void A_full_page_refuses_and_takes_boxes_again_after_a_reset()
    {
        var packer = new UiAtlasPacker(64, 64);
        int placed = 0;
        while (packer.TryAdd(16, 16, out _, out _)) placed++;
        // Sixteen 16x16 boxes tile a 64x64 page exactly: the packer wastes none of it.
        Assert.Equal(16, placed);
        Assert.Equal(64L * 64, packer.UsedArea);
        Assert.False(packer.TryAdd(1, 1, out _, out _));
        packer.Reset();
        Assert.True(packer.TryAdd(64, 64, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }
}
