using System.Numerics;
using System.Runtime.CompilerServices;
using Longhaul.Engine.UI;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Draws the UI's flat draw list at window size: quads, triangle fills and text runs, each under its
/// clip rectangle, in a batched order that keeps the picture (UiBatchOrder: commands that bind the
/// same texture under the same clip are drawn together where nothing of another key lies between),
/// worked out again only when the list or the window size changes. Everything goes in as rlgl quads,
/// so only a texture or clip change starts a draw call; small sprites, the glyphs and a white block
/// for flat shapes are read from one atlas texture (UiAtlas), so most of the UI is one key per clip.
/// Commands that cannot reach the window (cut away, off it, wholly clear) are not sent.
/// Text is drawn glyph by glyph from the font rasterised at the run's size; a run's glyph list is
/// worked out once per string and size and reused while the label is unchanged.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private const int RlQuads = 0x0007;

    /// <summary>A text run's glyphs and pen positions, worked out where it is drawn.</summary>
    private sealed class Encoded
    {
        public int Count;
        public int[] Glyphs = Array.Empty<int>();
        public float[] X = Array.Empty<float>();
    }

    private readonly RaylibRenderer renderer;
    private readonly FontCache fonts;
    // One run at a time: a cache keyed by the text grew by an entry each time a label changed (the clock).
    private readonly Encoded run = new();
    private readonly UiAtlas atlas = new();

    public RaylibUiPainter(RaylibRenderer renderer, FontCache fonts)
    {
        this.renderer = renderer;
        this.fonts = fonts;
    }

    /// <summary>Draw calls the last paint issued (a new one starts at each texture or scissor change).</summary>
    public int DrawCalls { get; private set; }

    private int calls;
    private uint boundTexture = uint.MaxValue;
    private bool open;

    // One rlgl primitive group stays open while the texture does: a run of one key costs no calls
    // beyond its vertices. rlgl starts a new draw at each texture change; counted here so the
    // batching can be measured.
    private void Begin(uint texture)
    {
        if (open && texture == boundTexture) return;
        if (open) Rlgl.End();
        calls++;
        boundTexture = texture;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
        open = true;
    }

    private void Flush()
    {
        if (open) Rlgl.End();
        open = false;
        Rlgl.DrawRenderBatchActive();
        boundTexture = uint.MaxValue;
    }

    /// <summary>Times the draw order was worked out (stays still while the draw list does).</summary>
    public long Orders { get; private set; }

    // The draw order and what it was worked out from; kept while the list and the window are unchanged.
    private readonly UiBatchOrder batchOrder = new();
    private Rect[] bounds = new Rect[256];
    private int[] keys = new int[256];
    private int[] texSlot = new int[256];
    private int[] clipSlot = new int[256];
    // Per command: drawn at all (something of it shows), and read from the atlas.
    private bool[] shows = new bool[256];
    private bool[] fromAtlas = new bool[256];
    private long[] pairs = new long[64];
    private readonly Dictionary<uint, int> texSlots = new();
    private readonly Dictionary<Rect, int> clipSlots = new();
    private int orderedVersion = int.MinValue, orderedWidth = -1, orderedHeight = -1;

    public void Paint(EngineContext context, int windowWidth, int windowHeight)
    {
        var list = context.Ui.GetDrawList();
        DrawCalls = 0;
        if (list.Count == 0) return;
        if (list.Version != orderedVersion || windowWidth != orderedWidth || windowHeight != orderedHeight || batchOrder.Count != list.Count)
        {
            Reorder(list, windowWidth, windowHeight);
            orderedVersion = list.Version;
            orderedWidth = windowWidth;
            orderedHeight = windowHeight;
        }
        Rlgl.DrawRenderBatchActive();
        calls = 0;
        boundTexture = uint.MaxValue;
        open = false;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var full = new Rect(0, 0, windowWidth, windowHeight);
        Rect clip = full;
        bool scissor = false;
        var cmds = list.Commands;
        var order = batchOrder.Order;
        for (int k = 0; k < order.Length; k++)
        {
            int index = order[k];
            if (!shows[index]) continue;
            ref var c = ref cmds[index];
            if (!SameRect(c.Clip, clip))
            {
                Flush();
                clip = c.Clip;
                bool whole = clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Width >= windowWidth && clip.Y + clip.Height >= windowHeight;
                if (whole)
                {
                    if (scissor) Raylib_cs.Raylib.EndScissorMode();
                    scissor = false;
                }
                else
                {
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                    scissor = true;
                }
            }
            switch (c.Kind)
            {
                case UiCommandKind.Quad:
                    if (c.Texture is null) DrawFlatQuad(ref c);
                    else if (fromAtlas[index] && AtlasEntry(c.Texture) is { } e) DrawQuad(ref c, atlas.Id, e.AtlasScale, e.AtlasOffset);
                    else DrawQuad(ref c, renderer.Textures.Resolve(c.Texture), Vector2.One, Vector2.Zero);
                    break;
                case UiCommandKind.Triangles:
                    if (c.Texture is null) DrawTriangles(list, ref c, flatTexture, true, Vector2.One, Vector2.Zero);
                    else if (fromAtlas[index] && AtlasEntry(c.Texture) is { } e) DrawTriangles(list, ref c, atlas.Id, false, e.AtlasScale, e.AtlasOffset);
                    else DrawTriangles(list, ref c, renderer.Textures.Resolve(c.Texture), false, Vector2.One, Vector2.Zero);
                    break;
                case UiCommandKind.Text:
                    DrawText(ref c, fromAtlas[index]);
                    break;
            }
        }
        Flush();
        DrawCalls = calls;
        if (scissor) Raylib_cs.Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Picks the flat texture for the list and works out the batched draw order. A command's key is
    /// the texture it will bind and its clip, so equal keys can share a draw call.
    /// </summary>
    private void Reorder(UiDrawList list, int windowWidth, int windowHeight)
    {
        Orders++;
        int n = list.Count;
        if (bounds.Length < n)
        {
            int size = Math.Max(n, bounds.Length * 2);
            bounds = new Rect[size];
            keys = new int[size];
            texSlot = new int[size];
            clipSlot = new int[size];
            shows = new bool[size];
            fromAtlas = new bool[size];
        }
        var cmds = list.Commands;
        atlas.EnsureReady();
        // Twice at most: a full atlas is emptied and this list's sprites and glyphs go in afresh.
        for (int attempt = 0; ; attempt++)
        {
            bool full = false;
            flatTexture = atlas.Id != 0 ? atlas.Id : renderer.Textures.White;
            flatUv = atlas.Id != 0 ? atlas.WhiteUv : new Vector2(0.5f, 0.5f);
            texSlots.Clear();
            clipSlots.Clear();
            for (int i = 0; i < n; i++)
            {
                ref var c = ref cmds[i];
                bool show = Shows(in c, list.Vertices, out var b);
                shows[i] = show;
                bounds[i] = show ? b : default;
                fromAtlas[i] = false;
                uint tex = 0;
                if (show)
                {
                    switch (c.Kind)
                    {
                        case UiCommandKind.Text:
                            var face = fonts.Get(c.FontSize, c.Bold);
                            if (PlaceGlyphs(face, c.Text!, ref full)) { tex = atlas.Id; fromAtlas[i] = true; }
                            else tex = face.Font.Texture.Id;
                            break;
                        default:
                            if (c.Texture is null) tex = flatTexture;
                            else if (c.Texture is Texture2D t2 && UiAtlas.Suits(t2) && UvsInside(list, ref c))
                            {
                                if (atlas.Place(t2, renderer.Textures.EntryOf(t2))) { tex = atlas.Id; fromAtlas[i] = true; }
                                else { full = true; tex = renderer.Textures.Resolve(t2); }
                            }
                            else tex = renderer.Textures.Resolve(c.Texture);
                            break;
                    }
                }
                if (!texSlots.TryGetValue(tex, out int t)) texSlots.Add(tex, t = texSlots.Count);
                if (!clipSlots.TryGetValue(c.Clip, out int r)) clipSlots.Add(c.Clip, r = clipSlots.Count);
                texSlot[i] = t;
                clipSlot[i] = r;
            }
            if (!full || attempt > 0) break;
            atlas.Reset();
        }
        // Keys numbered by clip first, so runs of one clip sit together within a layer (fewer scissor changes).
        int pairCount = 0;
        for (int i = 0; i < n; i++)
        {
            long pair = ((long)clipSlot[i] << 32) | (uint)texSlot[i];
            int at = pairCount == 0 ? -1 : pairs.AsSpan(0, pairCount).BinarySearch(pair);
            if (at >= 0) continue;
            at = ~at;
            if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
            Array.Copy(pairs, at, pairs, at + 1, pairCount - at);
            pairs[at] = pair;
            pairCount++;
        }
        for (int i = 0; i < n; i++)
        {
            long pair = ((long)clipSlot[i] << 32) | (uint)texSlot[i];
            keys[i] = pairs.AsSpan(0, pairCount).BinarySearch(pair);
        }
        batchOrder.Compute(bounds.AsSpan(0, n), keys.AsSpan(0, n), windowWidth, windowHeight);
    }

    /// <summary>
    /// Whether anything of a command can reach the window: not when its clip or the window cuts all
    /// of it away, or its tint is wholly clear (its colour scaled to bytes, as drawn, has no cover).
    /// </summary>
    internal static bool Shows(in UiDrawCommand c, UiVertex[] vertices, out Rect bounds)
    {
        bounds = UiBatchOrder.BoundsOf(in c, vertices);
        return bounds.Width > 0 && bounds.Height > 0 && ToByte(c.Color.A) > 0;
    }

    private static bool SameRect(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static void Color(Color c) =>
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// The atlas copy of a sprite texture drawn this frame, brought up to date if its pixels changed
    /// since; null (and a new draw order next frame) when it no longer fits.
    /// </summary>
    private GpuTextures.Entry? AtlasEntry(Texture texture)
    {
        if (texture is not Texture2D t) return null;
        var e = renderer.Textures.EntryOf(t);
        if (e.AtlasGeneration == atlas.Generation && e.AtlasVersion == t.Version) return e;
        if (atlas.Place(t, e)) return e;
        orderedVersion = int.MinValue;
        return null;
    }

    /// <summary>Whether every texture coordinate of a command lies in the texture (so an atlas copy reads the same texels).</summary>
    private static bool UvsInside(UiDrawList list, ref UiDrawCommand c)
    {
        static bool In(Vector2 uv) => uv.X >= 0f && uv.X <= 1f && uv.Y >= 0f && uv.Y <= 1f;
        if (c.Kind == UiCommandKind.Quad) return In(c.Uv0) && In(c.Uv1) && In(c.Uv2) && In(c.Uv3);
        int end = Math.Min(c.VertexStart + c.VertexCount, list.VertexCount);
        for (int v = Math.Max(0, c.VertexStart); v < end; v++)
        {
            if (!In(list.Vertices[v].Uv)) return false;
        }
        return true;
    }

    /// <summary>
    /// Puts the glyphs of a run into the atlas (those not there yet); false when the face has no
    /// pixels to copy or the atlas filled up (<paramref name="full"/> set).
    /// </summary>
    private bool PlaceGlyphs(FontCache.Face face, string text, ref bool full)
    {
        if (face.Builtin || face.Pixels is null || atlas.Id == 0 && !atlas.EnsureReady()) return false;
        var font = face.Font;
        if (face.AtlasGeneration != atlas.Generation || face.AtlasUv is null)
        {
            face.AtlasUv ??= new float[font.GlyphCount * 4];
            Array.Fill(face.AtlasUv, float.NaN);
            face.AtlasGeneration = atlas.Generation;
        }
        var enc = Encode(text, face);
        int pad = Math.Min(font.GlyphPadding, 1);
        for (int i = 0; i < enc.Count; i++)
        {
            int g = enc.Glyphs[i];
            if (g < 0 || !float.IsNaN(face.AtlasUv[g * 4])) continue;
            var rec = font.Recs[g];
            if (rec.Width <= 0 || rec.Height <= 0) { face.AtlasUv[g * 4] = 0; continue; }
            int x = (int)rec.X - pad, y = (int)rec.Y - pad, w = (int)rec.Width + 2 * pad, h = (int)rec.Height + 2 * pad;
            if (!atlas.PlaceBlock(face.Pixels, face.PixelsWidth, face.PixelsHeight, x, y, w, h, 1, out int ax, out int ay))
            {
                full = true;
                return false;
            }
            // The run's glyph boxes start at whole texels; the fraction of the box is kept.
            float fx = rec.X - (int)rec.X, fy = rec.Y - (int)rec.Y;
            face.AtlasUv[g * 4] = (ax + fx) / atlas.Size;
            face.AtlasUv[g * 4 + 1] = (ay + fy) / atlas.Size;
            face.AtlasUv[g * 4 + 2] = (ax + fx + rec.Width + 2 * pad) / atlas.Size;
            face.AtlasUv[g * 4 + 3] = (ay + fy + rec.Height + 2 * pad) / atlas.Size;
        }
        return true;
    }

    private void DrawQuad(ref UiDrawCommand c, uint texture, Vector2 scale, Vector2 offset)
    {
        if (texture == 0) return;
        Begin(texture);
        Color(c.Color);
        // Raylib's quads go round top-left, bottom-left, bottom-right, top-right.
        var uv0 = offset + c.Uv0 * scale;
        var uv1 = offset + c.Uv1 * scale;
        var uv2 = offset + c.Uv2 * scale;
        var uv3 = offset + c.Uv3 * scale;
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
    }

    private uint flatTexture;
    private Vector2 flatUv;

    private void DrawFlatQuad(ref UiDrawCommand c)
    {
        Begin(flatTexture);
        Color(c.Color);
        Rlgl.TexCoord2f(flatUv.X, flatUv.Y);
        Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.Vertex2f(c.P1.X, c.P1.Y);
    }

    private void DrawTriangles(UiDrawList list, ref UiDrawCommand c, uint texture, bool flat, Vector2 scale, Vector2 offset)
    {
        if (texture == 0 || c.VertexCount < 3) return;
        // Each triangle goes in as a quad with its last corner twice, so triangle fills share a draw
        // call with the quads and text of their texture (rlgl starts a new one when the primitive changes).
        Begin(texture);
        var verts = list.Vertices;
        int end = c.VertexStart + c.VertexCount - c.VertexCount % 3;
        for (int v = c.VertexStart; v < end; v += 3)
        {
            Vertex(ref verts[v], c.Color, flat, scale, offset);
            Vertex(ref verts[v + 1], c.Color, flat, scale, offset);
            ref var last = ref verts[v + 2];
            Vertex(ref last, c.Color, flat, scale, offset);
            Vertex(ref last, c.Color, flat, scale, offset);
        }
    }

    private void Vertex(ref UiVertex vx, Color tint, bool flat, Vector2 scale, Vector2 offset)
    {
        Color(vx.Color * tint);
        if (flat) Rlgl.TexCoord2f(flatUv.X, flatUv.Y);
        else
        {
            var uv = offset + vx.Uv * scale;
            Rlgl.TexCoord2f(uv.X, uv.Y);
        }
        Rlgl.Vertex2f(vx.Position.X, vx.Position.Y);
    }

    private void DrawText(ref UiDrawCommand c, bool fromAtlas)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0.5f) return;
        var face = fonts.Get(c.FontSize, c.Bold);
        var enc = Encode(text, face);
        float scale = fonts.LineHeight(c.FontSize) / face.Size;
        var font = face.Font;
        // One texel round each glyph covers the filter's reach; the rest of the atlas padding is not drawn.
        float pad = Math.Min(font.GlyphPadding, 1);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float italic = c.Italic ? 0.2f : 0f;
        bool fakeBold = c.Bold && !face.Builtin && fonts.HasTrueType && !BoldFaceLoaded(face);
        // The atlas copies stand for this page's glyphs only while the page lasts.
        var atlasUv = fromAtlas && face.AtlasGeneration == atlas.Generation ? face.AtlasUv : null;
        Begin(atlasUv is not null ? atlas.Id : font.Texture.Id);
        Color(c.Color);
        float gs = face.Builtin ? face.BuiltinScale : 1f;
        for (int pass = 0; pass < (fakeBold ? 2 : 1); pass++)
        {
            float dx = pass * Math.Max(1f, c.FontSize / 24f);
            for (int i = 0; i < enc.Count; i++)
            {
                int g = enc.Glyphs[i];
                if (g < 0) continue;
                var rec = font.Recs[g];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                var info = font.Glyphs[g];
                float x = c.P0.X + dx + (enc.X[i] + (info.OffsetX - pad) * gs) * scale;
                float y = c.P0.Y + (info.OffsetY - pad) * gs * scale;
                float w = (rec.Width + 2 * pad) * gs * scale, h = (rec.Height + 2 * pad) * gs * scale;
                float u0, v0, u1, v1;
                if (atlasUv is not null && !float.IsNaN(atlasUv[g * 4]))
                {
                    u0 = atlasUv[g * 4]; v0 = atlasUv[g * 4 + 1]; u1 = atlasUv[g * 4 + 2]; v1 = atlasUv[g * 4 + 3];
                }
                else
                {
                    u0 = (rec.X - pad) / texW; v0 = (rec.Y - pad) / texH;
                    u1 = (rec.X + rec.Width + pad) / texW; v1 = (rec.Y + rec.Height + pad) / texH;
                }
                float slant = italic * h;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x + slant, y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w + slant, y);
            }
        }
    }

    private bool BoldFaceLoaded(FontCache.Face face) => fonts.HasBold;

    private Encoded Encode(string text, FontCache.Face face)
    {
        var e = run;
        if (e.Glyphs.Length < text.Length)
        {
            int n = Math.Max(text.Length, e.Glyphs.Length * 2);
            e.Glyphs = new int[n];
            e.X = new float[n];
        }
        e.Count = text.Length;
        float x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = fonts.GlyphOf(face, text[i]);
            e.Glyphs[i] = g;
            e.X[i] = x;
            x += fonts.Advance(face, g);
        }
        return e;
    }

    public void Dispose()
    {
        if (PassProfile.On) Console.WriteLine($"ui draw calls (last frame): {DrawCalls}, draw orders worked out: {Orders}");
        fonts.Dispose();
        atlas.Dispose();
    }
}
