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
/// so only a texture or clip change starts a draw call.
/// Text is drawn glyph by glyph from the font rasterised at the run's size; a run's glyph list is
/// worked out once per string and size and reused while the label is unchanged.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private const int RlQuads = 0x0007;

    private sealed class Encoded
    {
        public int Size;
        public bool Bold;
        public int[] Glyphs = Array.Empty<int>();
        public float[] X = Array.Empty<float>();
    }

    private readonly RaylibRenderer renderer;
    private readonly FontCache fonts;
    private readonly ConditionalWeakTable<string, Encoded> encoded = new();

    public RaylibUiPainter(RaylibRenderer renderer, FontCache fonts)
    {
        this.renderer = renderer;
        this.fonts = fonts;
    }

    /// <summary>Times a text run's glyphs were worked out (stays still while the labels do).</summary>
    public long Encodes { get; private set; }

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
    private long[] pairs = new long[64];
    private readonly Dictionary<uint, int> texSlots = new();
    private readonly Dictionary<Rect, int> clipSlots = new();
    private readonly FontCache.Face?[] faceTally = new FontCache.Face?[16];
    private readonly int[] faceGlyphs = new int[16];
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
            ref var c = ref cmds[order[k]];
            if (c.Clip.Width <= 0 || c.Clip.Height <= 0) continue;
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
                    else DrawQuad(ref c, renderer.Textures.Resolve(c.Texture));
                    break;
                case UiCommandKind.Triangles:
                    DrawTriangles(list, ref c, c.Texture is null ? flatTexture : renderer.Textures.Resolve(c.Texture), c.Texture is null);
                    break;
                case UiCommandKind.Text:
                    DrawText(ref c);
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
        }
        var cmds = list.Commands;
        ChooseFlat(list);
        texSlots.Clear();
        clipSlots.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var c = ref cmds[i];
            bounds[i] = UiBatchOrder.BoundsOf(in c, list.Vertices);
            uint tex = c.Kind switch
            {
                UiCommandKind.Text => string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f ? 0u : fonts.Get(c.FontSize, c.Bold).Font.Texture.Id,
                _ => c.Texture is null ? flatTexture : renderer.Textures.Resolve(c.Texture),
            };
            if (!texSlots.TryGetValue(tex, out int t)) texSlots.Add(tex, t = texSlots.Count);
            if (!clipSlots.TryGetValue(c.Clip, out int r)) clipSlots.Add(c.Clip, r = clipSlots.Count);
            texSlot[i] = t;
            clipSlot[i] = r;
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
    /// Flat shapes take the white corner of the atlas most of the list's text is drawn from, so they
    /// batch with that text; fixed per list so their key is known before drawing.
    /// </summary>
    private void ChooseFlat(UiDrawList list)
    {
        flatTexture = renderer.Textures.White;
        flatUv = new Vector2(0.5f, 0.5f);
        if (!fonts.HasTrueType) return;
        int faces = 0;
        var cmds = list.Commands;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref cmds[i];
            if (c.Kind != UiCommandKind.Text || string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) continue;
            var face = fonts.Get(c.FontSize, c.Bold);
            int f = 0;
            while (f < faces && !ReferenceEquals(faceTally[f], face)) f++;
            if (f == faces)
            {
                if (faces == faceTally.Length) continue;
                faceTally[f] = face;
                faceGlyphs[f] = 0;
                faces++;
            }
            faceGlyphs[f] += c.Text.Length;
        }
        FontCache.Face? best = null;
        int most = -1;
        for (int f = 0; f < faces; f++)
        {
            if (faceGlyphs[f] > most)
            {
                most = faceGlyphs[f];
                best = faceTally[f];
            }
            faceTally[f] = null;
        }
        SetFlatFrom(best ?? fonts.Get(20f, false));
    }

    private static bool SameRect(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static void Color(Color c) =>
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void DrawQuad(ref UiDrawCommand c, uint texture)
    {
        if (texture == 0) return;
        Begin(texture);
        Color(c.Color);
        // Raylib's quads go round top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(c.Uv0.X, c.Uv0.Y); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(c.Uv3.X, c.Uv3.Y); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(c.Uv2.X, c.Uv2.Y); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(c.Uv1.X, c.Uv1.Y); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
    }

    private uint flatTexture;
    private Vector2 flatUv;

    private void SetFlatFrom(FontCache.Face face)
    {
        if (face.Builtin)
        {
            flatTexture = renderer.Textures.White;
            flatUv = new Vector2(0.5f, 0.5f);
            return;
        }
        var t = face.Font.Texture;
        flatTexture = t.Id;
        flatUv = new Vector2((t.Width - 1.5f) / t.Width, (t.Height - 1.5f) / t.Height);
    }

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

    private void DrawTriangles(UiDrawList list, ref UiDrawCommand c, uint texture, bool flat)
    {
        if (texture == 0 || c.VertexCount < 3) return;
        // Each triangle goes in as a quad with its last corner twice, so triangle fills share a draw
        // call with the quads and text of their texture (rlgl starts a new one when the primitive changes).
        Begin(texture);
        var verts = list.Vertices;
        int end = c.VertexStart + c.VertexCount - c.VertexCount % 3;
        for (int v = c.VertexStart; v < end; v += 3)
        {
            Vertex(ref verts[v], c.Color, flat);
            Vertex(ref verts[v + 1], c.Color, flat);
            ref var last = ref verts[v + 2];
            Vertex(ref last, c.Color, flat);
            Vertex(ref last, c.Color, flat);
        }
    }

    private void Vertex(ref UiVertex vx, Color tint, bool flat)
    {
        Color(vx.Color * tint);
        if (flat) Rlgl.TexCoord2f(flatUv.X, flatUv.Y);
        else Rlgl.TexCoord2f(vx.Uv.X, vx.Uv.Y);
        Rlgl.Vertex2f(vx.Position.X, vx.Position.Y);
    }

    private void DrawText(ref UiDrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0.5f) return;
        var face = fonts.Get(c.FontSize, c.Bold);
        var enc = Encode(text, face, c.Bold);
        float scale = fonts.LineHeight(c.FontSize) / face.Size;
        var font = face.Font;
        // One texel round each glyph covers the filter's reach; the rest of the atlas padding is not drawn.
        float pad = Math.Min(font.GlyphPadding, 1);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float italic = c.Italic ? 0.2f : 0f;
        bool fakeBold = c.Bold && !face.Builtin && fonts.HasTrueType && !BoldFaceLoaded(face);
        Begin(font.Texture.Id);
        Color(c.Color);
        float gs = face.Builtin ? face.BuiltinScale : 1f;
        for (int pass = 0; pass < (fakeBold ? 2 : 1); pass++)
        {
            float dx = pass * Math.Max(1f, c.FontSize / 24f);
            for (int i = 0; i < enc.Glyphs.Length; i++)
            {
                int g = enc.Glyphs[i];
                if (g < 0) continue;
                var rec = font.Recs[g];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                var info = font.Glyphs[g];
                float x = c.P0.X + dx + (enc.X[i] + (info.OffsetX - pad) * gs) * scale;
                float y = c.P0.Y + (info.OffsetY - pad) * gs * scale;
                float w = (rec.Width + 2 * pad) * gs * scale, h = (rec.Height + 2 * pad) * gs * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                float slant = italic * h;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x + slant, y);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w + slant, y);
            }
        }
    }

    private bool BoldFaceLoaded(FontCache.Face face) => fonts.HasBold;

    private Encoded Encode(string text, FontCache.Face face, bool bold)
    {
        if (encoded.TryGetValue(text, out var e) && e.Size == face.Size && e.Bold == bold) return e;
        if (e is null)
        {
            e = new Encoded();
            encoded.AddOrUpdate(text, e);
        }
        Encodes++;
        e.Size = face.Size;
        e.Bold = bold;
        if (e.Glyphs.Length != text.Length)
        {
            e.Glyphs = new int[text.Length];
            e.X = new float[text.Length];
        }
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
    }
}
