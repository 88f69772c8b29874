using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// What a graphic writes its shape through: takes points in the rectangle's local space (y up) and
/// stores commands in window pixels (y down) into the graphic's own buffers, with its clip and colour.
/// </summary>
public sealed class UiGeometryBuilder
{
    private Graphic target = null!;
    private Matrix4x4 matrix;
    private float windowHeight;
    private Rect clip;
    private bool clipped;
    private float scale = 1f;
    private int triStart = -1;
    private Texture? triTexture;

    /// <summary>Window pixels per local unit (the canvas scale times the object's own scale).</summary>
    public float Scale => scale;

    /// <summary>The text measurer of the UI system.</summary>
    public ITextMeasurer Measurer { get; internal set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The canvas scale factor (window pixels per reference pixel).</summary>
    public float CanvasScale { get; private set; } = 1f;

    internal void Begin(Graphic g, Matrix4x4 localToScreen, int windowWidth, int windowHeight, float canvasScale)
    {
        target = g;
        matrix = localToScreen;
        this.windowHeight = windowHeight;
        CanvasScale = canvasScale;
        var ex = Vector3.TransformNormal(Vector3.UnitY, localToScreen);
        scale = new Vector2(ex.X, ex.Y).Length();
        g.commandCount = 0;
        g.vertexCount = 0;
        if (g.clipMask is not null)
        {
            clip = g.clipMask.ClipRect;
            clipped = true;
        }
        else
        {
            clip = new Rect(0, 0, windowWidth, windowHeight);
            clipped = false;
        }
        g.clip = clip;
        var r = ((RectTransform)g.Transform).Rect;
        g.w0 = ToWindow(r.XMin, r.YMin);
        g.w1 = ToWindow(r.XMin, r.YMax);
        g.w2 = ToWindow(r.XMax, r.YMax);
        g.w3 = ToWindow(r.XMax, r.YMin);
        triStart = -1;
    }

    /// <summary>Whether the graphic's rectangle lies wholly outside its clip (a row scrolled out of view).</summary>
    internal bool Culled(Graphic g) => clipped && g.CullsByRect && OutsideClip(g.w0, g.w1, g.w2, g.w3);

    internal void End()
    {
        if (triStart >= 0) EndTriangles();
        if (target.shadow is not null && target.commandCount > 0) AddShadows(target, target.shadow);
        target = null!;
    }

    /// <summary>Puts offset, tinted copies of the graphic's commands in front of them (drawn first, so underneath).</summary>
    private void AddShadows(Graphic g, Shadow s)
    {
        int n = g.commandCount, vn = g.vertexCount, copies = s.Copies;
        int total = n * (copies + 1);
        if (g.commands.Length < total) Array.Resize(ref g.commands, total);
        if (vn > 0 && g.vertices.Length < vn * (copies + 1)) Array.Resize(ref g.vertices, vn * (copies + 1));
        // Move the graphic's own commands to the end, then write the copies before them.
        Array.Copy(g.commands, 0, g.commands, n * copies, n);
        for (int c = 0; c < copies; c++)
        {
            var off = s.Offset(c);
            var d = new Vector2(off.X * scale, -off.Y * scale);
            for (int i = 0; i < n; i++)
            {
                var src = g.commands[n * copies + i];
                ref var dst = ref g.commands[c * n + i];
                dst = src;
                dst.P0 += d; dst.P1 += d; dst.P2 += d; dst.P3 += d;
                // Triangles carry their colour per vertex; the command's stays white.
                if (src.Kind != UiCommandKind.Triangles) dst.Color = ShadowColor(s, src.Color);
                if (src.Kind == UiCommandKind.Triangles)
                {
                    int vStart = vn * (c + 1);
                    for (int v = 0; v < src.VertexCount; v++)
                    {
                        var vert = g.vertices[src.VertexStart + v];
                        vert.Position += d;
                        vert.Color = ShadowColor(s, vert.Color);
                        g.vertices[vStart + src.VertexStart + v] = vert;
                    }
                    dst.VertexStart = vStart + src.VertexStart;
                }
            }
        }
        g.commandCount = total;
        if (vn > 0) g.vertexCount = vn * (copies + 1);
    }

    private static Color ShadowColor(Shadow s, Color source)
    {
        var c = s.EffectColor;
        if (s.UseGraphicAlpha) c.A *= source.A;
        return c;
    }

    public Vector2 ToWindow(float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), matrix);
        return new Vector2(p.X, windowHeight - p.Y);
    }

    public Vector2 ToWindow(Vector2 p) => ToWindow(p.X, p.Y);

    /// <summary>Adds a quad over a local rectangle with texture coordinates uvMin (bottom-left) to uvMax (top-right).</summary>
    public void AddQuad(Rect local, Vector2 uvMin, Vector2 uvMax, Color color, Texture? texture)
    {
        if (local.Width <= 0f || local.Height <= 0f || color.A <= 0f) return;
        if (triStart >= 0) EndTriangles();
        var p0 = ToWindow(local.XMin, local.YMax);
        var p1 = ToWindow(local.XMax, local.YMax);
        var p2 = ToWindow(local.XMax, local.YMin);
        var p3 = ToWindow(local.XMin, local.YMin);
        if (clipped && OutsideClip(p0, p1, p2, p3)) return;
        ref var c = ref NextCommand();
        c = default;
        c.Kind = UiCommandKind.Quad;
        c.Clip = clip;
        c.Color = color;
        c.Texture = texture;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3;
        c.Uv0 = new Vector2(uvMin.X, uvMax.Y);
        c.Uv1 = uvMax;
        c.Uv2 = new Vector2(uvMax.X, uvMin.Y);
        c.Uv3 = uvMin;
    }

    /// <summary>Adds one triangle (local points, uvs, colour) to the current triangle command.</summary>
    public void AddTriangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color color, Texture? texture)
    {
        if (color.A <= 0f) return;
        if (triStart >= 0 && !ReferenceEquals(triTexture, texture)) EndTriangles();
        if (triStart < 0)
        {
            triStart = target.vertexCount;
            triTexture = texture;
        }
        EnsureVertices(3);
        var v = target.vertices;
        int n = target.vertexCount;
        v[n] = new UiVertex(ToWindow(a), ua, color);
        v[n + 1] = new UiVertex(ToWindow(b), ub, color);
        v[n + 2] = new UiVertex(ToWindow(c), uc, color);
        target.vertexCount = n + 3;
    }

    private void EndTriangles()
    {
        int count = target.vertexCount - triStart;
        if (count > 0)
        {
            ref var c = ref NextCommand();
            c = default;
            c.Kind = UiCommandKind.Triangles;
            c.Clip = clip;
            c.Color = Color.White;
            c.Texture = triTexture;
            c.VertexStart = triStart;
            c.VertexCount = count;
        }
        triStart = -1;
        triTexture = null;
    }

    /// <summary>Adds a text run whose line box starts at a local top-left point; size is in local units.</summary>
    public void AddText(string text, float localX, float localTop, float fontSize, float width, Color color, bool bold, bool italic)
    {
        if (text.Length == 0 || color.A <= 0f) return;
        if (triStart >= 0) EndTriangles();
        ref var c = ref NextCommand();
        c = default;
        c.Kind = UiCommandKind.Text;
        c.Clip = clip;
        c.Color = color;
        c.Text = text;
        c.P0 = ToWindow(localX, localTop);
        c.FontSize = fontSize * scale;
        c.TextWidth = width * scale;
        c.Bold = bold;
        c.Italic = italic;
    }

    private bool OutsideClip(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return x1 <= clip.X || x0 >= clip.XMax || y1 <= clip.Y || y0 >= clip.YMax;
    }

    private ref UiDrawCommand NextCommand()
    {
        var g = target;
        if (g.commandCount == g.commands.Length) Array.Resize(ref g.commands, g.commands.Length * 2);
        return ref g.commands[g.commandCount++];
    }

    private void EnsureVertices(int more)
    {
        var g = target;
        if (g.vertexCount + more > g.vertices.Length) Array.Resize(ref g.vertices, Math.Max(16, Math.Max(g.vertices.Length * 2, g.vertexCount + more)));
    }

    /// <summary>The axis-aligned window-pixel bounds of a rectangle.</summary>
    public static Rect WindowBounds(RectTransform rt, int windowHeight)
    {
        var m = ScreenMatrix(rt);
        var r = rt.Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, windowHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>Local-to-screen (pixels, y up) matrix; an overlay canvas ignores whatever is above it.</summary>
    internal static Matrix4x4 ScreenMatrix(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        Transform? canvasParent = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.Parent is null) break;
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null && c.IsRootCanvas) { canvasParent = p.Parent; break; }
        }
        if (canvasParent is null) return m;
        return m * canvasParent.WorldToLocalMatrix;
    }
}
