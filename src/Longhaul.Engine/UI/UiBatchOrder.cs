namespace Longhaul.Engine.UI;

/// <summary>
/// A draw order for a UI draw list that keeps the picture and groups commands of one batch key
/// (texture and clip, as the window binds them), so a window that starts a draw call at every key
/// change issues few of them.
/// Each command gets a layer: the highest over the earlier commands it overlaps of their layer, plus
/// one where their key differs; 0 when it overlaps nothing. Drawing by (layer, key, index) keeps every
/// overlapping pair in its original order (a later command's layer is never below an earlier one it
/// overlaps, and equal only when they share a key), while commands that overlap nothing of another key
/// join the earliest run of their key.
/// Overlap is looked up in a coarse grid of screen cells, so the cost grows with the commands that meet
/// rather than with all pairs. Compute allocates nothing once its arrays have grown to the list's size.
/// </summary>
public sealed class UiBatchOrder
{
    /// <summary>Keys, layers and command counts must stay below this (they share one 64-bit sort key).</summary>
    public const int MaxValue = 1 << 21;

    // About this many cells along the longer side: small widgets land in a few cells each, while a
    // full-window panel is still only a few thousand entries.
    private const int CellsAlongLongSide = 64;
    private const float MinCellSize = 16f;

    private int[] order = Array.Empty<int>();
    private int[] layers = Array.Empty<int>();
    private long[] sortKeys = Array.Empty<long>();
    private int[] cellHead = Array.Empty<int>();
    private int[] cellMaxLayer = Array.Empty<int>();
    private int[] entryNext = new int[256];
    private int[] entryCommand = new int[256];

    /// <summary>Commands in the last computed order.</summary>
    public int Count { get; private set; }

    /// <summary>Command indices in drawing order.</summary>
    public ReadOnlySpan<int> Order => order.AsSpan(0, Count);

    /// <summary>Each command's layer, by original index.</summary>
    public ReadOnlySpan<int> Layers => layers.AsSpan(0, Count);

    /// <summary>Runs of one key in the order: the draw calls a window needs for it.</summary>
    public int Runs { get; private set; }

    /// <summary>
    /// Works out the order for bounds[i] (the command's drawn area, already cut to its clip; empty
    /// when it draws nothing) and keys[i] (0 ≤ key &lt; MaxValue) over a screen of width × height.
    /// Bounds outside the screen are allowed; they share the edge cells.
    /// </summary>
    public void Compute(ReadOnlySpan<Rect> bounds, ReadOnlySpan<int> keys, float width, float height)
    {
        int n = bounds.Length;
        if (keys.Length != n) throw new ArgumentException($"There are {n} bounds but {keys.Length} keys.", nameof(keys));
        if (n >= MaxValue) throw new ArgumentOutOfRangeException(nameof(bounds), $"At most {MaxValue - 1} commands can be ordered, not {n}.");
        if (order.Length < n)
        {
            int size = Math.Max(n, order.Length * 2);
            order = new int[size];
            layers = new int[size];
            sortKeys = new long[size];
        }

        float longSide = Math.Max(1f, Math.Max(width, height));
        float cell = Math.Max(MinCellSize, longSide / CellsAlongLongSide);
        float inv = 1f / cell;
        int cols = Math.Max(1, (int)MathF.Ceiling(Math.Max(1f, width) * inv));
        int rows = Math.Max(1, (int)MathF.Ceiling(Math.Max(1f, height) * inv));
        int cells = cols * rows;
        if (cellHead.Length < cells)
        {
            cellHead = new int[cells];
            cellMaxLayer = new int[cells];
        }
        var head = cellHead.AsSpan(0, cells);
        head.Fill(-1);
        cellMaxLayer.AsSpan(0, cells).Clear();
        int entries = 0;

        for (int i = 0; i < n; i++)
        {
            int key = keys[i];
            if ((uint)key >= MaxValue) throw new ArgumentOutOfRangeException(nameof(keys), $"Key {key} of command {i} is outside 0..{MaxValue - 1}.");
            var b = bounds[i];
            int layer = 0;
            if (b.Width > 0 && b.Height > 0)
            {
                float bx1 = b.X + b.Width, by1 = b.Y + b.Height;
                int cx0 = CellOf(b.X, inv, cols), cx1 = CellOf(bx1, inv, cols);
                int cy0 = CellOf(b.Y, inv, rows), cy1 = CellOf(by1, inv, rows);
                for (int cy = cy0; cy <= cy1; cy++)
                {
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cy * cols + cx;
                        // Nothing in a cell can lift the layer above its highest layer plus one.
                        if (layer > cellMaxLayer[c]) continue;
                        for (int e = head[c]; e >= 0; e = entryNext[e])
                        {
                            int j = entryCommand[e];
                            int candidate = layers[j] + (keys[j] != key ? 1 : 0);
                            if (candidate <= layer) continue;
                            var o = bounds[j];
                            if (o.X < bx1 && o.X + o.Width > b.X && o.Y < by1 && o.Y + o.Height > b.Y) layer = candidate;
                        }
                    }
                }
                int need = entries + (cx1 - cx0 + 1) * (cy1 - cy0 + 1);
                if (need > entryNext.Length)
                {
                    int size = Math.Max(need, entryNext.Length * 2);
                    Array.Resize(ref entryNext, size);
                    Array.Resize(ref entryCommand, size);
                }
                for (int cy = cy0; cy <= cy1; cy++)
                {
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = cy * cols + cx;
                        entryCommand[entries] = i;
                        entryNext[entries] = head[c];
                        head[c] = entries++;
                        if (layer > cellMaxLayer[c]) cellMaxLayer[c] = layer;
                    }
                }
            }
            layers[i] = layer;
            sortKeys[i] = ((long)layer << 42) | ((long)key << 21) | (long)i;
        }

        var sorted = sortKeys.AsSpan(0, n);
        sorted.Sort();
        int runs = 0;
        int lastKey = -1;
        for (int k = 0; k < n; k++)
        {
            int index = (int)(sorted[k] & (MaxValue - 1));
            order[k] = index;
            int key = keys[index];
            if (key != lastKey) runs++;
            lastKey = key;
        }
        Count = n;
        Runs = runs;
    }

    private static int CellOf(float v, float inv, int count)
    {
        float f = v * inv;
        if (!(f > 0)) return 0; // also NaN
        int c = f >= count ? count - 1 : (int)f;
        return c;
    }

    /// <summary>
    /// The area a command can touch, cut to its clip (empty when the clip is). Text is boxed
    /// generously around its line box, since glyphs reach past it (padding, accents, italic slant,
    /// the fake-bold second pass): a box too big only costs batching, one too small would reorder.
    /// </summary>
    public static Rect BoundsOf(in UiDrawCommand c, UiVertex[] vertices)
    {
        if (c.Clip.Width <= 0 || c.Clip.Height <= 0) return default;
        float x0, y0, x1, y1;
        switch (c.Kind)
        {
            case UiCommandKind.Quad:
                x0 = Min4(c.P0.X, c.P1.X, c.P2.X, c.P3.X);
                x1 = Max4(c.P0.X, c.P1.X, c.P2.X, c.P3.X);
                y0 = Min4(c.P0.Y, c.P1.Y, c.P2.Y, c.P3.Y);
                y1 = Max4(c.P0.Y, c.P1.Y, c.P2.Y, c.P3.Y);
                break;
            case UiCommandKind.Triangles:
            {
                int count = c.VertexCount - c.VertexCount % 3;
                if (count <= 0 || c.VertexStart < 0 || c.VertexStart + count > vertices.Length) return default;
                x0 = y0 = float.MaxValue;
                x1 = y1 = float.MinValue;
                for (int v = c.VertexStart; v < c.VertexStart + count; v++)
                {
                    var p = vertices[v].Position;
                    if (p.X < x0) x0 = p.X;
                    if (p.X > x1) x1 = p.X;
                    if (p.Y < y0) y0 = p.Y;
                    if (p.Y > y1) y1 = p.Y;
                }
                break;
            }
            case UiCommandKind.Text:
            {
                if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0)) return default;
                float size = c.FontSize;
                // Glyph quads carry the atlas's padding (a few pixels) round the ink.
                float margin = 0.5f * size + 4f;
                x0 = c.P0.X - margin;
                y0 = c.P0.Y - margin;
                x1 = c.P0.X + Math.Max(0f, c.TextWidth) + margin + (c.Italic ? 0.5f * size : 0f) + (c.Bold ? Math.Max(1f, size / 24f) : 0f);
                // Line boxes run about 1.2 em; glyphs hang below it a little.
                y1 = c.P0.Y + 1.6f * size + margin;
                break;
            }
            default:
                return default;
        }
        if (!(x1 > x0) || !(y1 > y0)) return default;
        return Rect.Intersect(Rect.MinMax(x0, y0, x1, y1), c.Clip);
    }

    private static float Min4(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
    private static float Max4(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
}
