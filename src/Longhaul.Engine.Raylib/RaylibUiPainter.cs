using System.Numerics;
using System.Runtime.CompilerServices;
using Longhaul.Engine.UI;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Draws the UI's flat draw list at window size: quads, triangle fills and text runs, each under its
/// clip rectangle, in a batched order that keeps the picture (UiBatchOrder: commands that bind the
/// same texture under the same clip are drawn together where nothing of another key lies between),
/// worked out again only when a command moved or changed texture. Everything goes in as quads of the
/// painter's own vertex buffer, so only a texture or clip change starts a draw call; small sprites,
/// the glyphs and a white block for flat shapes are read from one atlas texture (UiAtlas), so most of
/// the UI is one key per clip. Commands that cannot reach the window (cut away, off it, wholly clear)
/// are not sent. Each command's vertices are kept between frames (UiPaintStream) and built again only
/// when the command changed, so a standing UI uploads nothing and a ticking clock uploads its own quads.
/// Text is drawn glyph by glyph from the font rasterised at the run's size.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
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

    // The paint's own cost to the drawing thread, for the pass profile.
    private double profAll, profReorder, profFlush;
    // Past the bench's warm-up only: the first frames fill the atlas.
    private int profFrames, paints;
    private long profBuilt, profUploaded, profCommands;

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
    // What the last order was worked out from.
    private Rect[] orderedBounds = Array.Empty<Rect>();
    private int[] orderedKeys = Array.Empty<int>();
    private int orderedCount = -1;
    private int orderedVersion = int.MinValue, orderedWidth = -1, orderedHeight = -1;

    private readonly UiPaintStream stream = new();
    private int[] drawn = new int[256];
    private uint[] drawnTexture = new uint[256];
    private uint vao, vbo, ibo;
    private int vboVertices;
    private bool gpuFailed, gpuFailReported;
    // Quads per draw: the index buffer's 16-bit indices reach 4 vertices each.
    private const int QuadsPerDraw = 16384;

    /// <summary>Commands whose vertices the last paint built (none while the UI stands still).</summary>
    public int RebuiltCommands => stream.Rebuilt;

    /// <summary>Vertices the last paint uploaded.</summary>
    public int UploadedVertices { get; private set; }

    public void Paint(EngineContext context, int windowWidth, int windowHeight)
    {
        var list = context.Ui.GetDrawList();
        DrawCalls = 0;
        UploadedVertices = 0;
        if (list.Count == 0) return;
        paints++;
        double pt0 = PassProfile.On ? CpuClock.Thread() : 0;
        if (list.Version != orderedVersion || windowWidth != orderedWidth || windowHeight != orderedHeight || batchOrder.Count != list.Count)
        {
            Reorder(list, windowWidth, windowHeight);
            orderedVersion = list.Version;
            orderedWidth = windowWidth;
            orderedHeight = windowHeight;
            if (PassProfile.On && paints > WindowBench.WarmUpFrames) profReorder += CpuClock.Thread() - pt0;
        }
        int n = list.Count;
        if (drawn.Length < n)
        {
            drawn = new int[Math.Max(n, drawn.Length * 2)];
            drawnTexture = new uint[drawn.Length];
        }
        stream.Begin(n, Stamp(windowWidth, windowHeight));
        var cmds = list.Commands;
        var order = batchOrder.Order;
        int count = 0;
        for (int k = 0; k < order.Length; k++)
        {
            int index = order[k];
            if (!shows[index]) continue;
            ref var c = ref cmds[index];
            uint tex = Build(list, index, ref c);
            if (tex == 0 || stream.VerticesOf(index) == 0) continue;
            drawn[count] = index;
            drawnTexture[count] = tex;
            count++;
        }
        stream.Join(drawn.AsSpan(0, count));
        double pt1 = PassProfile.On ? CpuClock.Thread() : 0;
        Rlgl.DrawRenderBatchActive();
        if (!EnsureGpu(stream.Count, out bool fresh))
        {
            if (!gpuFailReported) context.Log.Error("The UI's vertex array could not be made; the UI is not drawn.");
            gpuFailReported = true;
            return;
        }
        Upload(fresh);
        DrawStream(list, count, windowWidth, windowHeight);
        if (PassProfile.On && paints > WindowBench.WarmUpFrames) { profFlush += CpuClock.Thread() - pt1; profAll += CpuClock.Thread() - pt0; profFrames++; profBuilt += stream.Rebuilt; profUploaded += UploadedVertices; profCommands += count; }
    }

    /// <summary>What every slot's vertices depend on beyond its own command: the atlas page, the window and the flat texel.</summary>
    private int Stamp(int w, int h) => HashCode.Combine(atlas.Generation, w, h, flatTexture, flatUv);

    /// <summary>The texture a command draws with this frame, its vertices built again if anything they depend on changed.</summary>
    private uint Build(UiDrawList list, int index, ref UiDrawCommand c)
    {
        uint tex;
        Vector4 extra;
        Vector2 scale = Vector2.One, offset = Vector2.Zero;
        bool flat = false;
        FontCache.Face? face = null;
        bool atlasText = false;
        switch (c.Kind)
        {
            case UiCommandKind.Text:
                if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) return 0;
                face = fonts.Get(c.FontSize, c.Bold);
                atlasText = fromAtlas[index] && face.AtlasGeneration == atlas.Generation && face.AtlasUv is not null;
                tex = atlasText ? atlas.Id : face.Font.Texture.Id;
                extra = new Vector4(atlasText ? 1 : 0, 0, 0, 0);
                break;
            default:
                if (c.Texture is null)
                {
                    tex = flatTexture;
                    flat = true;
                    extra = new Vector4(-1, 0, 0, 0);
                }
                else if (fromAtlas[index] && AtlasEntry(c.Texture) is { } e)
                {
                    tex = atlas.Id;
                    scale = e.AtlasScale;
                    offset = e.AtlasOffset;
                    extra = new Vector4(offset.X, offset.Y, scale.X, scale.Y);
                }
                else
                {
                    tex = renderer.Textures.Resolve(c.Texture);
                    extra = new Vector4(-2, 0, 0, 0);
                }
                break;
        }
        if (tex == 0) return 0;
        if (!stream.NeedsBuild(index, in c, list.Vertices, extra)) return tex;
        stream.BeginSlot(index);
        switch (c.Kind)
        {
            case UiCommandKind.Quad:
                if (flat) AddFlatQuad(ref c);
                else AddQuad(ref c, scale, offset);
                break;
            case UiCommandKind.Triangles:
                AddTriangles(list, ref c, flat, scale, offset);
                break;
            case UiCommandKind.Text:
                AddText(ref c, face!, atlasText);
                break;
        }
        stream.EndSlot(index, in c, list.Vertices, extra);
        return tex;
    }

    /// <summary>The vertex array and a buffer for <paramref name="vertices"/>; <paramref name="fresh"/> when the buffer is new (it holds nothing yet).</summary>
    private bool EnsureGpu(int vertices, out bool fresh)
    {
        fresh = false;
        if (gpuFailed) return false;
        if (vao == 0)
        {
            var indices = new ushort[QuadsPerDraw * 6];
            for (int q = 0; q < QuadsPerDraw; q++)
            {
                // Raylib's corner order (top-left, bottom-left, bottom-right, top-right), two triangles.
                int v = q * 4, i = q * 6;
                indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
                indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
            }
            vao = Rlgl.LoadVertexArray();
            if (vao == 0) { gpuFailed = true; return false; }
            Rlgl.EnableVertexArray(vao);
            fixed (ushort* p = indices) ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
            Rlgl.DisableVertexArray();
        }
        if (vertices <= vboVertices) return true;
        int size = Math.Max(4096, Math.Max(vertices, vboVertices * 2));
        Rlgl.EnableVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = Rlgl.LoadVertexBuffer(null, size * UiPaintStream.Stride, true);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, UiPaintStream.Stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, UiPaintStream.Stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, UiPaintStream.Stride, 16);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        vboVertices = size;
        fresh = true;
        return true;
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlTriangles = 0x0004, GlUnsignedShort = 0x1403;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glDrawElementsBaseVertex(int mode, int count, int type, void* indices, int baseVertex);

    private void Upload(bool all)
    {
        var dirty = stream.Dirty;
        if (dirty.Count == 0 && !(all && stream.Count > 0)) return;
        fixed (UiPaintStream.Vertex* p = stream.Stream)
        {
            if (all)
            {
                Rlgl.UpdateVertexBuffer(vbo, p, stream.Count * UiPaintStream.Stride, 0);
                UploadedVertices = stream.Count;
                return;
            }
            for (int i = 0; i < dirty.Count; i++)
            {
                var (start, count) = dirty[i];
                Rlgl.UpdateVertexBuffer(vbo, p + start, count * UiPaintStream.Stride, start * UiPaintStream.Stride);
                UploadedVertices += count;
            }
        }
    }

    /// <summary>The stream in runs of one texture and clip: a draw call each (split only past the index buffer's reach).</summary>
    private void DrawStream(UiDrawList list, int count, int windowWidth, int windowHeight)
    {
        if (count == 0) return;
        var cmds = list.Commands;
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[6], mvp);
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[12], &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(0);
        bool scissor = false;
        int calls = 0;
        int k = 0;
        while (k < count)
        {
            uint tex = drawnTexture[k];
            var clip = cmds[drawn[k]].Clip;
            int end = k + 1;
            while (end < count && drawnTexture[end] == tex && SameRect(cmds[drawn[end]].Clip, clip)) end++;
            bool whole = clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Width >= windowWidth && clip.Y + clip.Height >= windowHeight;
            if (whole)
            {
                if (scissor) Rlgl.DisableScissorTest();
                scissor = false;
            }
            else
            {
                // Window rows count up from the bottom in OpenGL.
                int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y), w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, windowHeight - (y + h), w, h);
                scissor = true;
            }
            Rlgl.EnableTexture(tex);
            int first = stream.StartOf(k), last = stream.StartOf(end);
            for (int v = first; v < last; v += QuadsPerDraw * 4)
            {
                int quads = Math.Min(QuadsPerDraw, (last - v) / 4);
                glDrawElementsBaseVertex(GlTriangles, quads * 6, GlUnsignedShort, null, v);
                calls++;
            }
            k = end;
        }
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
        DrawCalls = calls;
    }

    /// <summary>
    /// Picks the flat texture for the list and works out the batched draw order. A command's key is
    /// the texture it will bind and its clip, so equal keys can share a draw call.
    /// </summary>
    private void Reorder(UiDrawList list, int windowWidth, int windowHeight)
    {
        int n = list.Count;
        if (Moved(list, windowWidth, windowHeight)) return;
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
                            // A label drawn unchanged from this atlas page has its glyphs there already.
                            if (face.AtlasGeneration == atlas.Generation && stream.HoldsAtlasText(i, in c)) { tex = atlas.Id; fromAtlas[i] = true; }
                            else if (PlaceGlyphs(face, c.Text!, ref full)) { tex = atlas.Id; fromAtlas[i] = true; }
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
        // The order follows from where each command lies and what it binds: while neither moved
        // (a label's digits changed in place), the last one stands.
        if (n == orderedCount && windowWidth == orderedWidth && windowHeight == orderedHeight
            && bounds.AsSpan(0, n).SequenceEqual(orderedBounds.AsSpan(0, n)) && keys.AsSpan(0, n).SequenceEqual(orderedKeys.AsSpan(0, n)))
        {
            Remember(list);
            return;
        }
        batchOrder.Compute(bounds.AsSpan(0, n), keys.AsSpan(0, n), windowWidth, windowHeight);
        Orders++;
        if (orderedBounds.Length < n)
        {
            orderedBounds = new Rect[bounds.Length];
            orderedKeys = new int[bounds.Length];
        }
        bounds.AsSpan(0, n).CopyTo(orderedBounds);
        keys.AsSpan(0, n).CopyTo(orderedKeys);
        orderedCount = n;
        Remember(list);
    }

    // The commands the order was last worked out or checked for, and the atlas page then.
    private UiDrawCommand[] orderedCommands = Array.Empty<UiDrawCommand>();
    private int orderedGeneration = -1;

    private void Remember(UiDrawList list)
    {
        int n = list.Count;
        if (orderedCommands.Length < n) orderedCommands = new UiDrawCommand[Math.Max(n, orderedCommands.Length * 2)];
        Array.Copy(list.Commands, orderedCommands, n);
        orderedGeneration = atlas.Generation;
    }

    /// <summary>
    /// The common frame: the list is the last one but for commands that moved in place (a needle
    /// turning, a label's digits) with their texture, clip and kind unchanged. Their new bounds are
    /// checked against the last order's layers: while each still lies above every earlier command it
    /// overlaps (strictly, where the textures differ) and below every later one, the order still paints
    /// the same picture and is kept. False sends the list through the whole reordering.
    /// </summary>
    private bool Moved(UiDrawList list, int windowWidth, int windowHeight)
    {
        int n = list.Count;
        if (n != orderedCount || n != batchOrder.Count || windowWidth != orderedWidth || windowHeight != orderedHeight
            || orderedGeneration != atlas.Generation || orderedCommands.Length < n)
            return false;
        var cmds = list.Commands;
        var layers = batchOrder.Layers;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref cmds[i];
            ref var was = ref orderedCommands[i];
            if (c.Kind != UiCommandKind.Triangles && UiPaintStream.Same(in c, in was)) continue;
            if (c.Kind != was.Kind || !ReferenceEquals(c.Texture, was.Texture) || !SameRect(c.Clip, was.Clip)
                || c.Bold != was.Bold || c.FontSize != was.FontSize)
                return false;
            bool show = Shows(in c, list.Vertices, out var b);
            if (show != shows[i]) return false;
            if (!show) continue;
            // New text in the atlas needs its glyphs there; a full page goes the whole way.
            if (c.Kind == UiCommandKind.Text && fromAtlas[i])
            {
                bool full = false;
                if (!PlaceGlyphs(fonts.Get(c.FontSize, c.Bold), c.Text!, ref full) || full || atlas.Generation != orderedGeneration) return false;
            }
            if (!StillInOrder(i, b, bounds.AsSpan(0, n), shows.AsSpan(0, n), keys.AsSpan(0, n), layers)) return false;
            bounds[i] = b;
        }
        bounds.AsSpan(0, n).CopyTo(orderedBounds);
        Remember(list);
        return true;
    }

    /// <summary>
    /// Whether command <paramref name="i"/>, now at <paramref name="now"/>, keeps to the order's layers:
    /// at or above every earlier command it overlaps (above, where the keys differ) and at or below
    /// every later one, so the order draws what the list order would.
    /// </summary>
    internal static bool StillInOrder(int i, Rect now, ReadOnlySpan<Rect> bounds, ReadOnlySpan<bool> shows, ReadOnlySpan<int> keys, ReadOnlySpan<int> layers)
    {
        for (int j = 0; j < bounds.Length; j++)
        {
            if (j == i || !shows[j]) continue;
            var o = bounds[j];
            if (!(o.X < now.X + now.Width && o.X + o.Width > now.X && o.Y < now.Y + now.Height && o.Y + o.Height > now.Y)) continue;
            int step = keys[j] != keys[i] ? 1 : 0;
            if (j < i ? layers[i] < layers[j] + step : layers[j] < layers[i] + step) return false;
        }
        return true;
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

    private static uint Pack(Color c) =>
        ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24;

    private void AddQuad(ref UiDrawCommand c, Vector2 scale, Vector2 offset)
    {
        uint rgba = Pack(c.Color);
        // Raylib's quads go round top-left, bottom-left, bottom-right, top-right.
        var uv0 = offset + c.Uv0 * scale;
        var uv1 = offset + c.Uv1 * scale;
        var uv2 = offset + c.Uv2 * scale;
        var uv3 = offset + c.Uv3 * scale;
        stream.Add(c.P0.X, c.P0.Y, uv0.X, uv0.Y, rgba);
        stream.Add(c.P3.X, c.P3.Y, uv3.X, uv3.Y, rgba);
        stream.Add(c.P2.X, c.P2.Y, uv2.X, uv2.Y, rgba);
        stream.Add(c.P1.X, c.P1.Y, uv1.X, uv1.Y, rgba);
    }

    private uint flatTexture;
    private Vector2 flatUv;

    private void AddFlatQuad(ref UiDrawCommand c)
    {
        uint rgba = Pack(c.Color);
        stream.Add(c.P0.X, c.P0.Y, flatUv.X, flatUv.Y, rgba);
        stream.Add(c.P3.X, c.P3.Y, flatUv.X, flatUv.Y, rgba);
        stream.Add(c.P2.X, c.P2.Y, flatUv.X, flatUv.Y, rgba);
        stream.Add(c.P1.X, c.P1.Y, flatUv.X, flatUv.Y, rgba);
    }

    private void AddTriangles(UiDrawList list, ref UiDrawCommand c, bool flat, Vector2 scale, Vector2 offset)
    {
        if (c.VertexCount < 3) return;
        // Each triangle goes in as a quad with its last corner twice, so triangle fills share a draw
        // call with the quads and text of their texture.
        var verts = list.Vertices;
        int end = Math.Min(c.VertexStart + c.VertexCount - c.VertexCount % 3, list.VertexCount);
        for (int v = Math.Max(0, c.VertexStart); v + 2 < end; v += 3)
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
        var uv = flat ? flatUv : offset + vx.Uv * scale;
        stream.Add(vx.Position.X, vx.Position.Y, uv.X, uv.Y, Pack(vx.Color * tint));
    }

    private void AddText(ref UiDrawCommand c, FontCache.Face face, bool atlasText)
    {
        var text = c.Text!;
        var enc = Encode(text, face);
        float scale = fonts.LineHeight(c.FontSize) / face.Size;
        var font = face.Font;
        // One texel round each glyph covers the filter's reach; the rest of the atlas padding is not drawn.
        float pad = Math.Min(font.GlyphPadding, 1);
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float italic = c.Italic ? 0.2f : 0f;
        bool fakeBold = c.Bold && !face.Builtin && fonts.HasTrueType && !BoldFaceLoaded(face);
        // The atlas copies stand for this page's glyphs only while the page lasts.
        var atlasUv = atlasText ? face.AtlasUv : null;
        uint rgba = Pack(c.Color);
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
                stream.Add(x + slant, y, u0, v0, rgba);
                stream.Add(x, y + h, u0, v1, rgba);
                stream.Add(x + w, y + h, u1, v1, rgba);
                stream.Add(x + w + slant, y, u1, v0, rgba);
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
        if (PassProfile.On) Console.WriteLine($"ui draw calls (last frame): {DrawCalls}, draw orders worked out: {Orders}; thread cpu per frame: paint {profAll * 1000 / Math.Max(1, profFrames):0.000} ms, reorder {profReorder * 1000 / Math.Max(1, profFrames):0.000} ms, upload and draw {profFlush * 1000 / Math.Max(1, profFrames):0.000} ms, {profFrames} frames after the first {WindowBench.WarmUpFrames}; per frame {profBuilt / (double)Math.Max(1, profFrames):0.0} of {profCommands / (double)Math.Max(1, profFrames):0} commands built, {profUploaded / (double)Math.Max(1, profFrames):0} vertices uploaded");
        fonts.Dispose();
        atlas.Dispose();
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (ibo != 0) Rlgl.UnloadVertexBuffer(ibo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vbo = ibo = vao = 0;
    }
}
