using System.Numerics;

namespace Longhaul.Engine.UI;

public enum UiCommandKind
{
    /// <summary>A textured or flat quad: corners P0..P3 with texture coordinates Uv0..Uv3.</summary>
    Quad,
    /// <summary>A triangle list: Vertices[VertexStart .. VertexStart + VertexCount), three per triangle.</summary>
    Triangles,
    /// <summary>One run of text on one line, in one colour, at a font size in window pixels.</summary>
    Text,
}

/// <summary>
/// One thing the window draws for the UI. All positions are window pixels: origin at the top-left
/// corner, x right, y down. Texture coordinates follow the textures' own convention: (0,0) is the
/// bottom-left of the texture (row 0 of Texture2D.Pixels), (1,1) its top-right.
/// Every command carries a clip rectangle (window pixels) the window sets as its scissor; it is the
/// whole window when nothing clips the command.
/// </summary>
public struct UiDrawCommand
{
    public UiCommandKind Kind;

    /// <summary>Scissor in window pixels (X, Y top-left, Width, Height).</summary>
    public Rect Clip;

    /// <summary>Tint multiplied into the texture (or the flat colour when Texture is null), straight alpha.</summary>
    public Color Color;

    /// <summary>A Texture2D (sprites), a RenderTexture (raw images) or null for a flat colour.</summary>
    public Texture? Texture;

    /// <summary>Quad corners: top-left, top-right, bottom-right, bottom-left of the drawn shape.</summary>
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;

    /// <summary>Triangles: range in UiDrawList.Vertices; vertices carry their own colour and uv.</summary>
    public int VertexStart, VertexCount;

    /// <summary>Text: the run's characters (kept by the label; the same instance while its text is unchanged).</summary>
    public string? Text;

    /// <summary>Text: font size (em height) in window pixels; P0 is the top-left of the run's line box.</summary>
    public float FontSize;

    /// <summary>Text: the laid-out width of the run in window pixels, as the measurer reported it.</summary>
    public float TextWidth;

    public bool Bold, Italic;
}

/// <summary>A vertex of a triangle command, in window pixels.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position; Uv = uv; Color = color;
    }
}

/// <summary>
/// The UI of one frame as a flat, ordered list: draw Commands[0..Count) in order, later over earlier.
/// Canvases come in sort order, each canvas's graphics in hierarchy order. It is rebuilt only when
/// something changed; Version moves each time it is, so a window can keep its own derived buffers.
/// The arrays grow and are reused; read only the first Count and VertexCount entries.
/// </summary>
public sealed class UiDrawList
{
    public UiDrawCommand[] Commands = new UiDrawCommand[256];
    public int Count;
    public UiVertex[] Vertices = new UiVertex[1024];
    public int VertexCount;

    /// <summary>Bumped on every rebuild.</summary>
    public int Version { get; internal set; }

    /// <summary>Window size the list was built for.</summary>
    public int WindowWidth { get; internal set; }
    public int WindowHeight { get; internal set; }

    internal void Clear()
    {
        Count = 0;
        VertexCount = 0;
    }

    internal void Append(UiDrawCommand[] cmds, int count, UiVertex[] verts, int vertCount)
    {
        if (Count + count > Commands.Length) Array.Resize(ref Commands, Math.Max(Commands.Length * 2, Count + count));
        if (VertexCount + vertCount > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, VertexCount + vertCount));
        int baseVertex = VertexCount;
        Array.Copy(verts, 0, Vertices, VertexCount, vertCount);
        VertexCount += vertCount;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref Commands[Count++];
            c = cmds[i];
            if (c.Kind == UiCommandKind.Triangles) c.VertexStart += baseVertex;
        }
    }
}
