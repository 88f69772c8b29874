using System.Numerics;
using Longhaul.Engine.UI;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>GPU copies of the engine's textures, render textures and cube maps, uploaded on change.</summary>
internal sealed unsafe class GpuTextures
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureCubeMap = 0x8513;
    private const int GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801;
    private const int GlRepeat = 0x2901, GlClampToEdge = 0x812F;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlLinearMipmapNearest = 0x2701, GlLinearMipmapLinear = 0x2703;

    internal sealed class Entry
    {
        public uint Id;
        public int Version = int.MinValue;
        public int Width, Height;
        public RenderTexture2D Target;
        public bool IsTarget;
        public WeakReference<Texture> Owner = null!;
        // Where the UI atlas holds a copy: the atlas page it went into and the texture's version then.
        public int AtlasGeneration = -1, AtlasVersion = int.MinValue;
        public int AtlasX, AtlasY;
        public Vector2 AtlasScale, AtlasOffset;
    }

    private readonly List<Entry> entries = new();
    private readonly HeapTrimmer trimmer = new();

    public uint White { get; } = Rlgl.GetTextureIdDefault();

    /// <summary>The GL id of a texture, uploading or resizing it first when it changed; 0 for none.</summary>
    public uint Resolve(Texture? texture)
    {
        if (texture is null) return 0;
        switch (texture)
        {
            case Texture2D t2: return Sync2D(t2);
            case RenderTexture rt: return Target(rt).Target.Texture.Id;
            case Cubemap cm: return SyncCube(cm);
        }
        return 0;
    }

    internal Entry EntryOf(Texture t)
    {
        if (t.BackendData is Entry e) return e;
        e = new Entry { Owner = new WeakReference<Texture>(t) };
        t.BackendData = e;
        entries.Add(e);
        return e;
    }

    private uint Sync2D(Texture2D t)
    {
        var e = EntryOf(t);
        if (e.Version == t.Version && e.Id != 0) return e.Id;
        fixed (Color32* p = t.Pixels)
        {
            if (e.Id != 0 && e.Width == t.Width && e.Height == t.Height)
            {
                Rlgl.UpdateTexture(e.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
                e.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Width = t.Width;
                e.Height = t.Height;
            }
        }
        bool mips = t.MipMaps && t.FilterMode != FilterMode.Point;
        if (mips)
        {
            int m = 1;
            Rlgl.GenTextureMipmaps(e.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &m);
        }
        int wrap = t.WrapMode == TextureWrapMode.Clamp ? GlClampToEdge : GlRepeat;
        Rlgl.TextureParameters(e.Id, GlTextureWrapS, wrap);
        Rlgl.TextureParameters(e.Id, GlTextureWrapT, wrap);
        Rlgl.TextureParameters(e.Id, GlTextureMagFilter, t.FilterMode == FilterMode.Point ? GlNearest : GlLinear);
        // Bilinear reads one mip level, trilinear blends two (twice the texel reads in software).
        int min = t.FilterMode == FilterMode.Point ? GlNearest
            : !mips ? GlLinear
            : t.FilterMode == FilterMode.Trilinear ? GlLinearMipmapLinear : GlLinearMipmapNearest;
        Rlgl.TextureParameters(e.Id, GlTextureMinFilter, min);
        e.Version = t.Version;
        return e.Id;
    }

    /// <summary>The frame buffer behind a render texture, made or resized to its current size.</summary>
    public Entry Target(RenderTexture rt)
    {
        var e = EntryOf(rt);
        if (e.IsTarget && e.Width == rt.Width && e.Height == rt.Height) return e;
        if (e.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
        e.Target = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, rt.Width), Math.Max(1, rt.Height));
        Raylib_cs.Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
        e.IsTarget = true;
        e.Width = rt.Width;
        e.Height = rt.Height;
        e.Id = e.Target.Texture.Id;
        e.Version = rt.Version;
        return e;
    }

    private uint SyncCube(Cubemap cm)
    {
        var e = EntryOf(cm);
        if (e.Version == cm.Version && e.Id != 0) return e.Id;
        int size = cm.Width;
        var data = new Color32[size * size * 6];
        for (int f = 0; f < 6; f++)
        {
            // The engine's +Z is OpenGL's -Z.
            int src = f == 4 ? 5 : f == 5 ? 4 : f;
            Array.Copy(cm.Faces[src], 0, data, f * size * size, size * size);
        }
        if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
        fixed (Color32* p = data) e.Id = Rlgl.LoadTextureCubemap(p, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.CubemapParameters(e.Id, GlTextureMagFilter, GlLinear);
        Rlgl.CubemapParameters(e.Id, GlTextureMinFilter, GlLinear);
        Rlgl.CubemapParameters(e.Id, GlTextureWrapS, GlClampToEdge);
        Rlgl.CubemapParameters(e.Id, GlTextureWrapT, GlClampToEdge);
        e.Width = e.Height = size;
        e.Version = cm.Version;
        return e.Id;
    }

    /// <summary>Frees the GPU copies of textures the game no longer holds.</summary>
    public void Sweep()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Owner.TryGetTarget(out _)) continue;
            if (e.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
            else if (e.Id != 0) Rlgl.UnloadTexture(e.Id);
            entries[i] = entries[^1];
            entries.RemoveAt(entries.Count - 1);
        }
        // What the driver freed since (uploads, a scene's load) goes back to the system.
        trimmer.Queue();
    }
}

/// <summary>
/// One texture the UI's small sprites and its glyphs are copied into as they are first drawn, so the
/// painter binds one texture for most of the UI. Entries are never freed one by one: when the page
/// is full it is emptied and filled again from what the UI draws then (<see cref="Generation"/> moves).
/// Every copy carries a margin as its own texture would be read at its edge (clamped or wrapped
/// texels for sprites, clear texels round glyphs), so bilinear reads at the edges come out as before.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>
    /// The page's side at first, and the most it grows to: the driving scene's panels fill an eighth
    /// of the largest page, so it starts at a quarter of that (12 MB less in the driver's memory) and
    /// doubles, instead of being emptied, the first times it fills.
    /// </summary>
    public const int StartSize = 1024, MaxSize = 2048;
    /// <summary>Sprites bigger than this keep their own texture.</summary>
    public const int MaxSprite = 512;
    internal const int SpriteMargin = 2;
    internal static readonly Color32 Clear = new(255, 255, 255, 0);

    private UiAtlasPacker packer = new(StartSize, StartSize);
    private Color32[] scratch = new Color32[64 * 64];

    public uint Id { get; private set; }
    public int Generation { get; private set; }

    /// <summary>The page's side now, in texels.</summary>
    public int Size { get; private set; } = StartSize;

    /// <summary>Where flat shapes read: the middle of an opaque white block.</summary>
    public Vector2 WhiteUv { get; private set; }

    /// <summary>Times the full-sized page was emptied and started again.</summary>
    public int Resets { get; private set; }

    /// <summary>Makes the page's texture; false when the GPU gave none.</summary>
    public bool EnsureReady()
    {
        EnsureTexture();
        return Id != 0;
    }

    private void EnsureTexture()
    {
        if (Id != 0) return;
        // The blank page goes through native memory: 16 MB on the managed heap once would stay committed.
        using var blank = new NativeSpan<Color32>(Size * Size);
        blank.Span.Fill(Clear);
        Id = Rlgl.LoadTexture(blank.Pointer, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803, Linear = 0x2601, ClampToEdge = 0x812F;
        Rlgl.TextureParameters(Id, MagFilter, Linear);
        Rlgl.TextureParameters(Id, MinFilter, Linear);
        Rlgl.TextureParameters(Id, WrapS, ClampToEdge);
        Rlgl.TextureParameters(Id, WrapT, ClampToEdge);
        PlaceWhite();
    }

    /// <summary>
    /// Makes room: a page smaller than <see cref="MaxSize"/> is replaced by one twice its side, a
    /// full-sized one is emptied. Either way every entry is placed again when next asked for.
    /// </summary>
    public void Reset()
    {
        EnsureTexture();
        Generation++;
        if (Size < MaxSize)
        {
            Rlgl.UnloadTexture(Id);
            Id = 0;
            Size = Math.Min(MaxSize, Size * 2);
            packer = new UiAtlasPacker(Size, Size);
            EnsureTexture();
            return;
        }
        packer.Reset();
        Resets++;
        using var blank = new NativeSpan<Color32>(Size * Size);
        blank.Span.Fill(Clear);
        Rlgl.UpdateTexture(Id, 0, 0, Size, Size, PixelFormat.UncompressedR8G8B8A8, blank.Pointer);
        PlaceWhite();
    }

    private void PlaceWhite()
    {
        packer.TryAdd(4, 4, out int x, out int y);
        Span<Color32> white = stackalloc Color32[16];
        white.Fill(new Color32(255, 255, 255, 255));
        fixed (Color32* p = white) Rlgl.UpdateTexture(Id, x, y, 4, 4, PixelFormat.UncompressedR8G8B8A8, p);
        WhiteUv = new Vector2((x + 2f) / Size, (y + 2f) / Size);
    }

    /// <summary>Whether a sprite texture can be drawn from the atlas and still look as from its own texture.</summary>
    public static bool Suits(Texture2D t) =>
        t.Width <= MaxSprite && t.Height <= MaxSprite && !(t.MipMaps && t.FilterMode != FilterMode.Point) && t.FilterMode != FilterMode.Point;

    /// <summary>
    /// Makes sure the atlas holds the texture's current pixels; false when the page has no room
    /// (the caller may reset it and try again) or the texture does not suit.
    /// </summary>
    public bool Place(Texture2D t, GpuTextures.Entry e)
    {
        if (!Suits(t)) return false;
        EnsureTexture();
        if (e.AtlasGeneration == Generation && e.AtlasVersion == t.Version) return true;
        int w = t.Width + 2 * SpriteMargin, h = t.Height + 2 * SpriteMargin;
        if (e.AtlasGeneration != Generation || e.AtlasScale.X * Size != t.Width || e.AtlasScale.Y * Size != t.Height)
        {
            if (!packer.TryAdd(w, h, out int x, out int y)) return false;
            e.AtlasX = x;
            e.AtlasY = y;
            e.AtlasGeneration = Generation;
            e.AtlasScale = new Vector2(t.Width / (float)Size, t.Height / (float)Size);
            e.AtlasOffset = new Vector2((x + SpriteMargin) / (float)Size, (y + SpriteMargin) / (float)Size);
        }
        if (scratch.Length < w * h) scratch = new Color32[w * h];
        CopySprite(t.Pixels, t.Width, t.Height, t.WrapMode != TextureWrapMode.Clamp, SpriteMargin, scratch);
        fixed (Color32* p = scratch) Rlgl.UpdateTexture(Id, e.AtlasX, e.AtlasY, w, h, PixelFormat.UncompressedR8G8B8A8, p);
        e.AtlasVersion = t.Version;
        return true;
    }

    /// <summary>
    /// A sprite's pixels with <paramref name="margin"/> texels round them as its own texture would be
    /// read past its edge (clamped or wrapped), rows of (w + 2 margin) texels.
    /// </summary>
    internal static void CopySprite(Color32[] px, int width, int height, bool wrap, int margin, Span<Color32> dst)
    {
        int w = width + 2 * margin, h = height + 2 * margin;
        for (int yy = 0; yy < h; yy++)
        {
            int sy = Edge(yy - margin, height, wrap);
            for (int xx = 0; xx < w; xx++)
                dst[yy * w + xx] = px[sy * width + Edge(xx - margin, width, wrap)];
        }
    }

    private static int Edge(int i, int n, bool wrap) => wrap ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

    /// <summary>
    /// A w × h block of an image with a clear ring round it (and where it runs off the image): RGBA
    /// rows, or one coverage byte per texel over white when the image holds a byte per texel.
    /// </summary>
    internal static void CopyBlock(byte[] image, int imageWidth, int imageHeight, int sx, int sy, int w, int h, int ring, Span<Color32> dst)
    {
        int bw = w + 2 * ring, bh = h + 2 * ring;
        bool coverage = image.Length == imageWidth * imageHeight;
        for (int yy = 0; yy < bh; yy++)
        {
            int iy = sy + yy - ring;
            for (int xx = 0; xx < bw; xx++)
            {
                int ix = sx + xx - ring;
                bool inside = xx >= ring && xx < ring + w && yy >= ring && yy < ring + h && ix >= 0 && iy >= 0 && ix < imageWidth && iy < imageHeight;
                if (!inside) { dst[yy * bw + xx] = Clear; continue; }
                if (coverage)
                {
                    dst[yy * bw + xx] = new Color32(255, 255, 255, image[iy * imageWidth + ix]);
                    continue;
                }
                int o = (iy * imageWidth + ix) * 4;
                dst[yy * bw + xx] = new Color32(image[o], image[o + 1], image[o + 2], image[o + 3]);
            }
        }
    }

    /// <summary>
    /// Copies a w × h block of a face's cleaned atlas image (coverage or RGBA rows, see <see cref="CopyBlock"/>) with a clear ring of
    /// <paramref name="ring"/> texels round it; the block's top-left texel in the atlas, or false when full.
    /// </summary>
    public bool PlaceBlock(byte[] image, int imageWidth, int imageHeight, int sx, int sy, int w, int h, int ring, out int ax, out int ay)
    {
        EnsureTexture();
        ax = ay = 0;
        int bw = w + 2 * ring, bh = h + 2 * ring;
        if (!packer.TryAdd(bw, bh, out int x, out int y)) return false;
        if (scratch.Length < bw * bh) scratch = new Color32[bw * bh];
        CopyBlock(image, imageWidth, imageHeight, sx, sy, w, h, ring, scratch);
        fixed (Color32* p = scratch) Rlgl.UpdateTexture(Id, x, y, bw, bh, PixelFormat.UncompressedR8G8B8A8, p);
        ax = x + ring;
        ay = y + ring;
        return true;
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
