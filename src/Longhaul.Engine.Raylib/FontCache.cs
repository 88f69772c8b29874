using Longhaul.Engine.UI;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// The UI font rasterised at each pixel size the UI asks for (so text is crisp at every size), and
/// the measurer the layout uses, reading the same glyph advances the painter draws with.
/// </summary>
public sealed unsafe class FontCache : ITextMeasurer, IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();

    public sealed class Face
    {
        public Font Font;
        public int Size;
        /// <summary>Width of a space, for characters the font lacks.</summary>
        public float Fallback;
        public bool Builtin;
        public float BuiltinScale;
        /// <summary>The face's atlas as cleaned (rows of coverage bytes over white, or RGBA rows), for copying glyphs into the UI atlas; null for the built-in font.</summary>
        public byte[]? Pixels;
        public int PixelsWidth, PixelsHeight;
        /// <summary>Per glyph, where the UI atlas holds it (u0, v0, u1, v1 round the drawn box), valid for <see cref="AtlasGeneration"/>.</summary>
        public float[]? AtlasUv;
        public int AtlasGeneration = -1;
    }

    private readonly byte[]? regular;
    private readonly byte[]? bold;
    private readonly Dictionary<int, Face> faces = new();
    private readonly short[] glyphIndex = new short[0x10000];
    private readonly float lineEm = 1.17f;
    private readonly Face?[] quick = new Face?[2 * 257];

    public FontCache(string? setting, EngineLog log)
    {
        var path = FontLocator.Find(setting, log);
        if (path is not null)
        {
            // Checked again as read: the file may have changed since it was found.
            regular = FontFile.Read(path, out var problem);
            if (regular is null)
            {
                log.Warning($"The font {path} cannot be used ({problem}); using the built-in font.");
            }
            else
            {
                var b = FontLocator.BoldOf(path);
                if (b is not null) bold = FontFile.Read(b, out _);
                FontLocator.TryReadMetrics(regular, out lineEm, out _);
                FontPath = path;
            }
        }
        else
        {
            log.Warning("No TrueType font was found on the machine; using the built-in font.");
        }
        Array.Fill(glyphIndex, (short)-1);
        for (int i = 0; i < Codepoints.Length; i++) glyphIndex[Codepoints[i]] = (short)i;
    }

    /// <summary>The TrueType file in use, or null for Raylib's built-in font.</summary>
    public string? FontPath { get; }

    public bool HasTrueType => regular is not null;

    /// <summary>Milliseconds spent rasterising faces so far (they are made on first use of a size).</summary>
    public double LoadMs { get; private set; }

    public bool HasBold => bold is not null;

    /// <summary>Raylib pixel size (ascent to descent) for an em size.</summary>
    private int RasterSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize * lineEm), 4, 512);

    public Face Get(float fontSize, bool wantBold)
    {
        int size = RasterSize(fontSize);
        bool b = wantBold && bold is not null;
        int slot = size * 2 + (b ? 1 : 0);
        if (size <= 256 && quick[slot] is { } q) return q;
        if (faces.TryGetValue(slot, out var f)) return f;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        f = Load(size, b);
        LoadMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        faces[slot] = f;
        if (size <= 256) quick[slot] = f;
        return f;
    }

    private Face Load(int size, bool b)
    {
        var face = new Face { Size = size };
        var data = b ? bold : regular;
        if (data is not null)
        {
            face.Font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
            if (face.Font.GlyphCount == Codepoints.Length)
            {
                face.Pixels = ClearPadding(face.Font, out face.PixelsWidth, out face.PixelsHeight);
                Raylib_cs.Raylib.SetTextureFilter(face.Font.Texture, TextureFilter.Bilinear);
                int space = glyphIndex[' '];
                face.Fallback = face.Font.Glyphs[space].AdvanceX;
                return face;
            }
        }
        face.Font = Raylib_cs.Raylib.GetFontDefault();
        face.Builtin = true;
        face.BuiltinScale = size / (float)Math.Max(1, face.Font.BaseSize);
        face.Fallback = 4 * face.BuiltinScale;
        return face;
    }

    /// <summary>
    /// Empties every atlas texel outside the glyphs' own boxes: a glyph taller than the packer's
    /// row leaves ink in the padding of the row below, which the quads' filtered edges then showed.
    /// Returns the cleaned pixels (coverage rows, or RGBA rows when the atlas has colour), from which the UI atlas copies glyphs.
    /// </summary>
    private static byte[]? ClearPadding(Font font, out int width, out int height)
    {
        width = height = 0;
        var img = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
        if (img.Data == null) return null;
        var format = img.Format;
        Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        int w = img.Width, h = img.Height;
        // Native scratch: megabytes per face on the managed heap would linger until a full collection.
        using var keep = new NativeSpan<bool>(w * h, clear: true);
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var r = font.Recs[g];
            int x0 = Math.Max(0, (int)MathF.Floor(r.X)), y0 = Math.Max(0, (int)MathF.Floor(r.Y));
            int x1 = Math.Min(w, (int)MathF.Ceiling(r.X + r.Width)), y1 = Math.Min(h, (int)MathF.Ceiling(r.Y + r.Height));
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    keep.Pointer[y * w + x] = true;
        }
        var px = (byte*)img.Data;
        for (int i = 0; i < keep.Length; i++)
        {
            if (keep.Pointer[i]) continue;
            // White with no cover, so filtering into the margin fades ink instead of darkening it.
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = 0;
        }
        var copy = Coverage(px, w * h) ?? new ReadOnlySpan<byte>(px, w * h * 4).ToArray();
        width = w;
        height = h;
        Raylib_cs.Raylib.ImageFormat(ref img, format);
        Raylib_cs.Raylib.UpdateTexture(font.Texture, img.Data);
        Raylib_cs.Raylib.UnloadImage(img);
        return copy;
    }

    /// <summary>
    /// The alpha channel alone when every texel is white (as Raylib rasterises glyphs), a quarter of
    /// the RGBA copy kept for the face's lifetime; null when some texel has a colour.
    /// </summary>
    private static byte[]? Coverage(byte* rgba, int texels)
    {
        for (int i = 0; i < texels; i++)
            if (rgba[i * 4] != 255 || rgba[i * 4 + 1] != 255 || rgba[i * 4 + 2] != 255) return null;
        var a = new byte[texels];
        for (int i = 0; i < texels; i++) a[i] = rgba[i * 4 + 3];
        return a;
    }

    /// <summary>The glyph of a character in a face, or −1 when the face lacks it.</summary>
    public int GlyphOf(Face face, char c)
    {
        if (face.Builtin)
        {
            int i = c - 32;
            return i >= 0 && i < face.Font.GlyphCount ? i : -1;
        }
        return glyphIndex[c];
    }

    public float Advance(Face face, int glyph)
    {
        if (glyph < 0) return face.Fallback;
        var g = face.Font.Glyphs[glyph];
        if (face.Builtin)
        {
            float w = g.AdvanceX != 0 ? g.AdvanceX : face.Font.Recs[glyph].Width;
            return (w + 1) * face.BuiltinScale;
        }
        return g.AdvanceX != 0 ? g.AdvanceX : face.Font.Recs[glyph].Width;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.Length == 0 || fontSize <= 0) return 0;
        var face = Get(fontSize, bold);
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(face, GlyphOf(face, text[i]));
        // The layout works in em sizes; the face was rasterised at a whole pixel size near it.
        return w * (fontSize * lineEm / face.Size);
    }

    public float LineHeight(float fontSize) => fontSize * lineEm;

    public void Dispose()
    {
        foreach (var f in faces.Values)
        {
            if (!f.Builtin) Raylib_cs.Raylib.UnloadFont(f.Font);
        }
        faces.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }
}
