using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Xunit;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>
/// Sprites and glyphs copied into the UI atlas read, under bilinear filtering, exactly as from their
/// own texture: right up to their edges, and without picking up whatever lies next to them in the page.
/// </summary>
public sealed class UiAtlasCopyTests
{
    private const int Page = 64;

    /// <summary>OpenGL's bilinear read of an RGBA texture (texel centres at half steps), clamped or wrapped.</summary>
    private static (double R, double G, double B, double A) Sample(Color32[] px, int w, int h, bool wrap, double u, double v)
    {
        double x = u * w - 0.5, y = v * h - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        int Wrap(int i, int n) => wrap ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        (double, double, double, double) T(int i, int j)
        {
            var c = px[Wrap(j, h) * w + Wrap(i, w)];
            return (c.R, c.G, c.B, c.A);
        }
        var a = T(x0, y0); var b = T(x0 + 1, y0); var c = T(x0, y0 + 1); var d = T(x0 + 1, y0 + 1);
        double L(double p, double q, double r, double s) => (p * (1 - fx) + q * fx) * (1 - fy) + (r * (1 - fx) + s * fx) * fy;
        return (L(a.Item1, b.Item1, c.Item1, d.Item1), L(a.Item2, b.Item2, c.Item2, d.Item2),
            L(a.Item3, b.Item3, c.Item3, d.Item3), L(a.Item4, b.Item4, c.Item4, d.Item4));
    }

    private static Color32[] Noise(int n, int seed)
    {
        var rng = new System.Random(seed);
        var px = new Color32[n];
        for (int i = 0; i < n; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        return px;
    }

    /// <summary>A page full of unrelated pixels with a block pasted in at (x, y).</summary>
    private static Color32[] PageWith(ReadOnlySpan<Color32> block, int bw, int bh, int x, int y)
    {
        var page = Noise(Page * Page, 99);
        for (int j = 0; j < bh; j++)
            for (int i = 0; i < bw; i++)
                page[(y + j) * Page + x + i] = block[j * bw + i];
        return page;
    }

    [Theory]
    [InlineData(5, 4, false, 3, 7)]
    [InlineData(5, 4, true, 3, 7)]
    [InlineData(1, 1, false, 0, 0)]
    [InlineData(8, 3, true, 50, 40)]
    public void A_sprite_reads_from_the_atlas_as_from_its_own_texture(int w, int h, bool wrap, int x, int y)
    {
        var px = Noise(w * h, w * 31 + h);
        int m = UiAtlas.SpriteMargin, bw = w + 2 * m, bh = h + 2 * m;
        var block = new Color32[bw * bh];
        UiAtlas.CopySprite(px, w, h, wrap, m, block);
        var page = PageWith(block, bw, bh, x, y);
        // Across the whole sprite, its edges included, drawn magnified four times.
        for (int j = 0; j <= 4 * h; j++)
        {
            for (int i = 0; i <= 4 * w; i++)
            {
                double u = i / (4.0 * w), v = j / (4.0 * h);
                var own = Sample(px, w, h, wrap, u, v);
                var got = Sample(page, Page, Page, false, (x + m + u * w) / Page, (y + m + v * h) / Page);
                Assert.True(Math.Abs(own.R - got.R) < 1e-6 && Math.Abs(own.G - got.G) < 1e-6 && Math.Abs(own.B - got.B) < 1e-6 && Math.Abs(own.A - got.A) < 1e-6,
                    $"at uv {u:F3},{v:F3}: own texture {own}, atlas {got}");
            }
        }
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    [InlineData(1.5)]
    [InlineData(2.25)]
    public void A_glyph_box_carries_no_ink_from_its_neighbours_at_any_scale(double scale)
    {
        // A font image: the glyph's ink in a 6x7 box at (4, 4) with a clear texel round it (the
        // drawn box), and the neighbours' ink packed right against that.
        const int iw = 16, ih = 16, gx = 4, gy = 4, gw = 6, gh = 7;
        var image = new byte[iw * ih * 4];
        for (int j = 0; j < ih; j++)
        {
            for (int i = 0; i < iw; i++)
            {
                bool glyph = i >= gx && i < gx + gw && j >= gy && j < gy + gh;
                bool margin = i >= gx - 1 && i <= gx + gw && j >= gy - 1 && j <= gy + gh;
                int o = (j * iw + i) * 4;
                image[o] = image[o + 1] = image[o + 2] = 255;
                image[o + 3] = glyph ? (byte)(40 + 20 * ((i + j) % 8)) : margin ? (byte)0 : (byte)255;
            }
        }
        int bx = gx - 1, by = gy - 1, bw = gw + 2, bh = gh + 2;
        var block = new Color32[(bw + 2) * (bh + 2)];
        UiAtlas.CopyBlock(image, iw, ih, bx, by, bw, bh, 1, block);
        const int ax = 20, ay = 30;
        var page = PageWith(block, bw + 2, bh + 2, ax - 1, ay - 1);
        // What the glyph alone would show: its ink and nothing round it.
        var own = new Color32[iw * ih];
        for (int i = 0; i < own.Length; i++)
        {
            int x = i % iw, y = i / iw;
            bool glyph = x >= gx && x < gx + gw && y >= gy && y < gy + gh;
            own[i] = new Color32(255, 255, 255, glyph ? image[i * 4 + 3] : (byte)0);
        }
        // The box drawn at this scale: every pixel centre inside it reads the glyph's cover and no more.
        int px = (int)Math.Ceiling(bw * scale), py = (int)Math.Ceiling(bh * scale);
        for (int j = 0; j < py; j++)
        {
            for (int i = 0; i < px; i++)
            {
                double fx = Math.Min(1.0, (i + 0.5) / (bw * scale)), fy = Math.Min(1.0, (j + 0.5) / (bh * scale));
                var a = Sample(own, iw, ih, false, (bx + fx * bw) / iw, (by + fy * bh) / ih);
                var b = Sample(page, Page, Page, false, (ax + fx * bw) / Page, (ay + fy * bh) / Page);
                Assert.True(Math.Abs(a.A - b.A) < 1e-6, $"scale {scale}, pixel {i},{j}: cover {a.A:F2} of the glyph alone, {b.A:F2} from the atlas");
            }
        }
    }
    [Theory]
    [InlineData(3, 4, 5, 6, 1)]
    [InlineData(0, 0, 4, 4, 2)]
    [InlineData(13, 12, 5, 6, 1)] // runs off the image's corner
    public void A_face_kept_as_coverage_copies_the_same_block_as_its_white_rgba_image(int sx, int sy, int w, int h, int ring)
    {
        const int iw = 16, ih = 16;
        var rng = new System.Random(sx * 7 + sy);
        var cover = new byte[iw * ih];
        rng.NextBytes(cover);
        var rgba = new byte[iw * ih * 4];
        for (int i = 0; i < cover.Length; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = cover[i];
        }
        int n = (w + 2 * ring) * (h + 2 * ring);
        var fromRgba = new Color32[n];
        var fromCover = new Color32[n];
        UiAtlas.CopyBlock(rgba, iw, ih, sx, sy, w, h, ring, fromRgba);
        UiAtlas.CopyBlock(cover, iw, ih, sx, sy, w, h, ring, fromCover);
        Assert.Equal(fromRgba, fromCover);
        // The block really carries the glyph's cover, not only the clear ring.
        Assert.Contains(fromCover, c => c.A != 0);
    }
}
