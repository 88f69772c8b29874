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
    }

    private readonly List<Entry> entries = new();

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

    private Entry EntryOf(Texture t)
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
    }
}
