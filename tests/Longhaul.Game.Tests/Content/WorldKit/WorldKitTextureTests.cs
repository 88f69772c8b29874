/*
 * Checks the painted road and ground textures by sampling their pixels rather than comparing them
 * with stored images. The theories take a road column or a texture name as their case and reduce
 * many pixels to a mean or a summed step, which is then held against a limit. Textures come from
 * KitTextures.Current or a WorldMaterials, and both are read while a ContentHost is alive, so a
 * test opens its host first. The last test paints the set in two hosts one after the other and
 * compares checksums, so painting must give the same pixels whenever it is repeated.
 */
using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Tests.Content;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.Content.WorldKit;

/// <summary>The painted textures: markings where the road's UVs put them, seamless tiles, ground that varies, same pixels every time.</summary>
public class WorldKitTextureTests(ITestOutputHelper output)
{
    public enum Mark { Asphalt, White, Yellow }

    /// <summary>Mean colour of a column of the road texture at u, over v from v0 to v1.</summary>
    private static Color Column(Texture2D t, float u, float v0, float v1)
    {
        float r = 0, g = 0, b = 0;
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            // Samples sit at the centres of 24 equal slices, so the ends of the range are not
            // read: for v 0 to 1 the first is at 1/48 and the last at 47/48.
            var c = t.GetPixelBilinear(u, v0 + (v1 - v0) * (i + 0.5f) / n);
            r += c.R; g += c.G; b += c.B;
        }
        return new Color(r / n, g / n, b / n);
    }

    /// <summary>
    /// Yellow is tested before white because a pale yellow such as (0.9, 0.8, 0.5) meets both
    /// conditions. A colour between the ranges, as from a column half on a dash and half on
    /// asphalt, becomes -1, which equals no expected mark and fails the case.
    /// </summary>
    private static Mark Classify(Color c)
    {
        if (c.R > 0.45f && c.R - c.B > 0.25f) return Mark.Yellow;
        if (c.R > 0.45f && c.G > 0.45f && c.B > 0.45f) return Mark.White;
        return c.R < 0.32f && c.G < 0.32f && c.B < 0.34f ? Mark.Asphalt : (Mark)(-1);
    }

    public static TheoryData<float, float, float, Mark> RoadMarks() => new()
    {
        // Edge lines near both edges, solid along the whole repeat.
        { 0.035f, 0f, 1f, Mark.White },
        { 0.965f, 0f, 1f, Mark.White },
        // Outside the edge lines, and the lanes' middles.
        { 0.01f, 0f, 1f, Mark.Asphalt },
        { 0.125f, 0f, 1f, Mark.Asphalt },
        { 0.375f, 0f, 1f, Mark.Asphalt },
        { 0.625f, 0f, 1f, Mark.Asphalt },
        { 0.875f, 0f, 1f, Mark.Asphalt },
        // The double centre line: two yellow lines with asphalt between them.
        { 0.492f, 0f, 1f, Mark.Yellow },
        { 0.508f, 0f, 1f, Mark.Yellow },
        { 0.5f, 0f, 1f, Mark.Asphalt },
        // Lane lines: one dash and one gap per repeat.
        { 0.25f, 0.03f, 0.3f, Mark.White },
        { 0.25f, 0.45f, 0.95f, Mark.Asphalt },
        { 0.75f, 0.03f, 0.3f, Mark.White },
        { 0.75f, 0.45f, 0.95f, Mark.Asphalt },
    };

    [Theory]
    [MemberData(nameof(RoadMarks))]
    public void RoadMarkingsSitWhereTheUvsSay(float u, float v0, float v1, Mark expected)
    {
        using var h = new ContentHost();
        var c = Column(KitTextures.Current.Road, u, v0, v1);
        Assert.True(expected == Classify(c), $"u {u}, v {v0}..{v1}: {c} is not {expected}");
    }

    /// <summary>
    /// These strings are property names of KitTextures, looked up by reflection, so renaming a
    /// property breaks its case at run time and not at compile time.
    /// </summary>
    public static TheoryData<string> Tiles() => new() { "Road", "Junction", "Shoulder", "Grass", "Field", "Dirt", "Rock", "GroundVariation" };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void TilesRepeatWithoutASeam(string name)
    {
        using var h = new ContentHost();
        var t = (Texture2D)typeof(KitTextures).GetProperty(name)!.GetValue(KitTextures.Current)!;
        // The step across the wrap (last row or column to the first) is no bigger than a typical step inside.
        float Step(int x0, int y0, int x1, int y1)
        {
            // The result runs from 0 for equal pixels to 3 for black against white, since the
            // three channel differences are added.
            var a = t.GetPixel(x0, y0);
            var b = t.GetPixel(x1, y1);
            return (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B)) / 255f;
        }
        float wrapV = 0, insideV = 0, wrapU = 0, insideU = 0;
        for (int x = 0; x < t.Width; x++)
        {
            wrapV += Step(x, t.Height - 1, x, 0);
            // Dividing by the number of inner steps leaves one average step per column. insideV
            // and wrapV are then both sums over Width columns and can be compared directly.
            for (int y = 0; y + 1 < t.Height; y++) insideV += Step(x, y, x, y + 1) / (t.Height - 1);
        }
        for (int y = 0; y < t.Height; y++)
        {
            wrapU += Step(t.Width - 1, y, 0, y);
            for (int x = 0; x + 1 < t.Width; x++) insideU += Step(x, y, x + 1, y) / (t.Width - 1);
        }
        // The added 0.01 per pixel keeps a nearly flat texture, whose inside steps are close to
        // zero, from failing on rounding: at a width of 256 it allows 2.56 on the sum.
        Assert.True(wrapV <= insideV * 1.6f + t.Width * 0.01f, $"{name}: across the top edge {wrapV / t.Width:0.000} per pixel, inside {insideV / t.Width:0.000}");
        // Road is held to a seamless repeat along v only; its markings are laid out across u from
        // one edge to the other.
        if (name != "Road") Assert.True(wrapU <= insideU * 1.6f + t.Height * 0.01f, $"{name}: across the side edge {wrapU / t.Height:0.000} per pixel, inside {insideU / t.Height:0.000}");
    }

    [Theory]
    [InlineData("Grass")]
    [InlineData("Field")]
    [InlineData("Dirt")]
    public void GroundVariesOverKilometres(string name)
    {
        using var h = new ContentHost();
        var m = new WorldMaterials();
        var mat = name switch { "Grass" => m.Grass, "Field" => m.Field, _ => m.Dirt };
        var main = (Texture2D)mat.MainTexture!;
        var detail = (Texture2D)mat.GetTexture("_DetailAlbedoMap")!;
        var st = mat.GetTextureST("_DetailAlbedoMap");
        // Mean brightness of whole tiles, as the lit shader draws them, along two kilometres.
        float tileMean = 0;
        // An 8 by 8 grid of cell centres stands for the whole tile: i = 9 reads (0.1875, 0.1875).
        for (int i = 0; i < 64; i++)
        {
            var c = main.GetPixelBilinear((i % 8 + 0.5f) / 8f, (i / 8 + 0.5f) / 8f);
            tileMean += (c.R + c.G + c.B) / 3f / 64f;
        }
        float min = float.MaxValue, max = float.MinValue;
        for (float metres = 0; metres < 2000f; metres += WorldMaterials.GroundTextureMetres)
        {
            // Each step moves one whole tile in u, while the factor 0.37 slants the path so that
            // the detail texture is crossed in both directions.
            float u = metres / WorldMaterials.GroundTextureMetres, v = u * 0.37f;
            var d = detail.GetPixelBilinear(u * st.X + st.Z, v * st.Y + st.W);
            // The doubling makes a detail value of 0.5 neutral: 0.6 brightens the tile to 1.2
            // times its mean, 0.4 darkens it to 0.8.
            float k = tileMean * (d.R + d.G + d.B) / 3f * 2f;
            min = MathF.Min(min, k);
            max = MathF.Max(max, k);
        }
        output.WriteLine($"{name}: tile means from {min:0.000} to {max:0.000}");
        // Without the broad layer every tile would have the same mean; with it they differ by a tenth or more.
        Assert.True(max / min > 1.1f, $"{name}: tiles range only {min:0.000}..{max:0.000}");
        // The middle of the range must stay near the plain tile's brightness, so the broad layer
        // may vary the ground but not lighten or darken it overall.
        Assert.InRange((min + max) * 0.5f / tileMean, 0.8f, 1.2f);
    }

    [Fact]
    public void TheSamePixelsInEveryGameAndSmallEnoughToPaintAtEveryBuild()
    {
        var sw = Stopwatch.StartNew();
        uint[] first;
        long pixels = 0;
        TimeSpan cpu0, cpu1;
        using (var a = new ContentHost())
        {
            // Restarted here so that starting the host is not counted. The times are only written
            // to the output; no assertion depends on them.
            sw.Restart();
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var t = KitTextures.Current;
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            sw.Stop();
            // Checksums are plain numbers, so they can still be compared after this host and its
            // textures are disposed.
            first = t.All.Select(Checksum).ToArray();
            foreach (var tex in t.All)
            {
                Assert.True(tex.MipMaps, tex.Name);
                Assert.True(tex.Width <= 512 && tex.Height <= 512, $"{tex.Name}: {tex.Width} x {tex.Height}");
                pixels += tex.Width * tex.Height;
            }
            // Cached for the context: a second scene build paints nothing.
            Assert.Same(t, KitTextures.Current);
            Assert.Same(new WorldMaterials().Road.MainTexture, new WorldMaterials().Road.MainTexture);
        }
        // Must be read before the second block restarts the same stopwatch.
        double cold = sw.Elapsed.TotalMilliseconds;
        using (var b = new ContentHost())
        {
            sw.Restart();
            cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
            var again = KitTextures.Current;
            cpu1 = Process.GetCurrentProcess().TotalProcessorTime - cpu1;
            sw.Stop();
            Assert.Equal(first, again.All.Select(Checksum).ToArray());
        }
        output.WriteLine($"kit textures: {pixels} pixels painted in {cold:0.0} ms ({cpu0.TotalMilliseconds:0} ms processor) in a fresh process, "
            + $"{sw.Elapsed.TotalMilliseconds:0.0} ms ({cpu1.TotalMilliseconds:0} ms processor) in a second game");
        // Four textures of 512 x 512 make 1,048,576 pixels and fit; a fifth would go over.
        Assert.True(pixels <= 1_200_000, $"{pixels} pixels");
    }

    /// <summary>
    /// An FNV-1a style hash that takes a whole packed pixel per step instead of a byte. It depends
    /// on pixel order and relies on uint multiplication wrapping around.
    /// </summary>
    internal static uint Checksum(Texture2D t)
    {
        uint h = 2166136261;
        foreach (var p in t.Pixels) h = (h ^ (uint)(p.R | p.G << 8 | p.B << 16 | p.A << 24)) * 16777619;
        return h;
    }
}
