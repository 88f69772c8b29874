using System.Numerics;
using System.Runtime.InteropServices;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// The UI's painted vertices, kept between frames per draw command: a command equal to the one its
/// slot was last built from keeps its vertices, so a frame where one label changed builds that label
/// alone, and a frame where nothing changed builds and uploads nothing. The slots are joined in draw
/// order into one stream; while that layout holds, only the rebuilt slots' ranges need uploading.
/// </summary>
internal sealed class UiPaintStream
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    /// <summary>Bytes per vertex, as the window's vertex layout reads them.</summary>
    public const int Stride = 20;

    private UiDrawCommand[] built = new UiDrawCommand[256];
    private Vector4[] builtExtra = new Vector4[256];
    private bool[] valid = new bool[256];
    private Vertex[][] slots = new Vertex[256][];
    private int[] slotCount = new int[256];
    private bool[] rebuiltNow = new bool[256];
    // The triangle vertices a triangle command was built from (the list's own arrays are reused).
    private UiVertex[][] builtTriangles = new UiVertex[256][];
    private int stamp = int.MinValue;

    private Vertex[] stream = new Vertex[4096];
    private int[] layoutIndex = new int[256], layoutCount = new int[256];
    private int layoutLength = -1;
    private int[] starts = new int[256];
    private readonly List<(int Start, int Count)> dirty = new();
    private int building = -1;

    /// <summary>Commands whose vertices were built since the last <see cref="Begin"/>.</summary>
    public int Rebuilt { get; private set; }

    /// <summary>The joined vertices in draw order; the first <see cref="Count"/> are this frame's.</summary>
    public Vertex[] Stream => stream;

    public int Count { get; private set; }

    /// <summary>Vertex ranges of the stream that changed since it was last joined (all of it when the layout moved).</summary>
    public IReadOnlyList<(int Start, int Count)> Dirty => dirty;

    /// <summary>Where the k-th drawn command's vertices start in the stream.</summary>
    public int StartOf(int k) => starts[k];

    /// <summary>
    /// Starts a frame for a list of <paramref name="commands"/>; a different <paramref name="frameStamp"/>
    /// (the atlas page started again, the window resized) drops every slot.
    /// </summary>
    public void Begin(int commands, int frameStamp)
    {
        if (built.Length < commands) Grow(commands);
        if (frameStamp != stamp)
        {
            Array.Clear(valid);
            stamp = frameStamp;
        }
        Array.Clear(rebuiltNow, 0, Math.Min(rebuiltNow.Length, Math.Max(commands, 0)));
        Rebuilt = 0;
    }

    private void Grow(int n)
    {
        int size = Math.Max(n, built.Length * 2);
        Array.Resize(ref built, size);
        Array.Resize(ref builtExtra, size);
        Array.Resize(ref valid, size);
        Array.Resize(ref slots, size);
        Array.Resize(ref slotCount, size);
        Array.Resize(ref rebuiltNow, size);
        Array.Resize(ref builtTriangles, size);
    }

    /// <summary>
    /// Whether slot <paramref name="i"/> must be built again for <paramref name="c"/>: it was built from
    /// another command, or with other <paramref name="extra"/> (say, where its sprite sits in the atlas).
    /// </summary>
    public bool NeedsBuild(int i, in UiDrawCommand c, UiVertex[] vertices, Vector4 extra)
    {
        if (!valid[i] || builtExtra[i] != extra || !Same(in built[i], in c)) return true;
        if (c.Kind != UiCommandKind.Triangles) return false;
        var kept = builtTriangles[i];
        int start = Math.Max(0, c.VertexStart), n = Math.Max(0, Math.Min(c.VertexCount, vertices.Length - start));
        return kept is null || !MemoryMarshal.AsBytes(kept.AsSpan(0, n)).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan(start, n)));
    }

    /// <summary>Whether slot <paramref name="i"/> holds <paramref name="c"/> as text drawn from the atlas (its glyphs are there).</summary>
    public bool HoldsAtlasText(int i, in UiDrawCommand c) =>
        i < valid.Length && valid[i] && c.Kind == UiCommandKind.Text && builtExtra[i].X == 1 && Same(in built[i], in c);

    /// <summary>Starts building slot <paramref name="i"/>; its old vertices are dropped.</summary>
    public void BeginSlot(int i)
    {
        building = i;
        slotCount[i] = 0;
        slots[i] ??= new Vertex[16];
    }

    public void Add(float x, float y, float u, float v, uint rgba)
    {
        int i = building;
        ref var arr = ref slots[i];
        int n = slotCount[i];
        if (n == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[n] = new Vertex { X = x, Y = y, U = u, V = v, Rgba = rgba };
        slotCount[i] = n + 1;
    }

    /// <summary>Ends slot <paramref name="i"/>, noting what it was built from.</summary>
    public void EndSlot(int i, in UiDrawCommand c, UiVertex[] vertices, Vector4 extra)
    {
        building = -1;
        built[i] = c;
        builtExtra[i] = extra;
        valid[i] = true;
        if (!rebuiltNow[i]) Rebuilt++;
        rebuiltNow[i] = true;
        if (c.Kind == UiCommandKind.Triangles)
        {
            int start = Math.Max(0, c.VertexStart), n = Math.Max(0, Math.Min(c.VertexCount, vertices.Length - start));
            ref var kept = ref builtTriangles[i];
            if (kept is null || kept.Length < n) kept = new UiVertex[Math.Max(n, 16)];
            Array.Copy(vertices, start, kept, 0, n);
        }
    }

    public int VerticesOf(int i) => slotCount[i];

    /// <summary>
    /// Joins the slots of <paramref name="drawn"/> (command indices in draw order) into the stream, and
    /// works out what of it changed: the rebuilt slots' ranges while every slot kept its place and size.
    /// </summary>
    public void Join(ReadOnlySpan<int> drawn)
    {
        dirty.Clear();
        int n = drawn.Length;
        if (starts.Length < n + 1) Array.Resize(ref starts, Math.Max(n + 1, starts.Length * 2));
        bool same = layoutLength == n;
        for (int k = 0; same && k < n; k++)
            same = layoutIndex[k] == drawn[k] && layoutCount[k] == slotCount[drawn[k]];
        int total = 0;
        for (int k = 0; k < n; k++)
        {
            starts[k] = total;
            total += slotCount[drawn[k]];
        }
        starts[n] = total;
        if (stream.Length < total) Array.Resize(ref stream, Math.Max(total, stream.Length * 2));
        if (same)
        {
            for (int k = 0; k < n; k++)
            {
                int i = drawn[k];
                if (!rebuiltNow[i] || slotCount[i] == 0) continue;
                Array.Copy(slots[i], 0, stream, starts[k], slotCount[i]);
                if (dirty.Count > 0 && dirty[^1].Start + dirty[^1].Count == starts[k])
                    dirty[^1] = (dirty[^1].Start, dirty[^1].Count + slotCount[i]);
                else dirty.Add((starts[k], slotCount[i]));
            }
        }
        else
        {
            if (layoutIndex.Length < n)
            {
                layoutIndex = new int[Math.Max(n, layoutIndex.Length * 2)];
                layoutCount = new int[layoutIndex.Length];
            }
            for (int k = 0; k < n; k++)
            {
                int i = drawn[k];
                if (slotCount[i] > 0) Array.Copy(slots[i], 0, stream, starts[k], slotCount[i]);
                layoutIndex[k] = i;
                layoutCount[k] = slotCount[i];
            }
            layoutLength = n;
            if (total > 0) dirty.Add((0, total));
        }
        Count = total;
    }

    private static bool SameRect(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool SameColor(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Whether two commands paint the same vertices (a triangle command's vertices compared apart).</summary>
    internal static bool Same(in UiDrawCommand a, in UiDrawCommand b) =>
        a.Kind == b.Kind && SameRect(a.Clip, b.Clip) && SameColor(a.Color, b.Color) && ReferenceEquals(a.Texture, b.Texture)
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.Uv0 == b.Uv0 && a.Uv1 == b.Uv1 && a.Uv2 == b.Uv2 && a.Uv3 == b.Uv3
        && a.VertexCount == b.VertexCount
        && (ReferenceEquals(a.Text, b.Text) || string.Equals(a.Text, b.Text, StringComparison.Ordinal))
        && a.FontSize == b.FontSize && a.Bold == b.Bold && a.Italic == b.Italic;
}
