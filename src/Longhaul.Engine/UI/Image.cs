/*
 * Draws a UI rectangle as a flat colour or a sprite, whole, in nine pieces, repeated, or partly
 * revealed. Property setters only store a value and mark the graphic dirty when it differs;
 * geometry is made later, when Populate picks one path from the type and passes quads or triangles
 * to the builder. Radial fills take a chain of steps: RadialFan turns the settings into angles,
 * RadialOutline walks the rectangle's edge between them, and PopulateFilled joins those points to
 * the centre. Shapes are kept inside the rectangle, as the inherited CullsByRect value of true
 * requires.
 */
using System.Numerics;

namespace Longhaul.Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>
/// The first two cut a single quad; the radial ones build a triangle fan around a centre chosen by
/// FillOrigin.
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Fill origins: which values FillOrigin takes for each fill method.</summary>
public static class FillOrigin
{
    /// <summary>
    /// PopulateFilled and RadialFan compare against the bare numbers, so renumbering any of these
    /// constants means changing both methods too.
    /// </summary>
    public const int HorizontalLeft = 0, HorizontalRight = 1;
    public const int VerticalBottom = 0, VerticalTop = 1;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial90BottomLeft = 0, Radial90TopLeft = 1, Radial90TopRight = 2, Radial90BottomRight = 3;
}

/// <summary>
/// A flat colour or a sprite: simple, sliced (nine pieces from the sprite's border), or filled
/// (horizontal, vertical, radial around a corner, an edge or the centre, by FillAmount).
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private ImageType type = ImageType.Simple;
    private FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>
    /// Its meaning depends on fillMethod, and switching the method leaves the number as it was: 1
    /// is right for Horizontal but top for Vertical.
    /// </summary>
    private int fillOrigin;
    private bool fillClockwise = true;
    private float fillAmount = 1f;
    private bool fillCenter = true;
    private bool preserveAspect;
    private float pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Compared by reference, so assigning the same sprite object again does not ask for a rebuild.
    /// With null the image is a flat colour.
    /// </summary>
    public Sprite? Sprite
    {
        get => sprite;
        set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetVerticesDirty(); } }
    }

    public ImageType Type
    {
        get => type;
        set { if (type != value) { type = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } }
    }

    public int FillOrigin
    {
        get => fillOrigin;
        set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } }
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // Clamping before the comparison means that pushing past the end, such as 1.2 when
            // already at 1, costs no rebuild.
            value = Mathf.Clamp01(value);
            if (fillAmount != value) { fillAmount = value; SetVerticesDirty(); }
        }
    }

    /// <summary>
    /// Read only when slicing a sprite that has a border; false leaves the middle piece out, giving
    /// a hollow frame.
    /// </summary>
    public bool FillCenter
    {
        get => fillCenter;
        set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Affects only the plain quad path, which includes a Sliced image whose sprite has no border.
    /// </summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } }
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        // The floor of 0.01 stops zero or negative values from collapsing or flipping the borders
        // and tiles scaled by it.
        set { if (pixelsPerUnitMultiplier != value) { pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }
    }

    /// <summary>Makes the rectangle the sprite's size in reference units.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        // A sprite at 100 pixels per unit maps one pixel to one reference unit; at 200, k is 0.5
        // and a 64-pixel width becomes 32.
        float k = 100f / sprite.PixelsPerUnit;
        var rt = RectTransform;
        // Bringing the anchors together makes SizeDelta the size itself, not an offset from a
        // stretched parent area.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(sprite.Rect.Width * k, sprite.Rect.Height * k);
    }

    protected internal override void Populate(UiGeometryBuilder b)
    {
        var r = RectTransform.Rect;
        var col = EffectiveColor(Color);
        var tex = sprite?.Texture;
        var uvMin = sprite?.UvMin ?? Vector2.Zero;
        var uvMax = sprite?.UvMax ?? Vector2.One;
        // The guards let Sliced without a border and Tiled without a sprite drop to the default
        // quad. Filled needs no sprite, since it can cut a flat colour as well.
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                PopulateSliced(b, r, col);
                break;
            case ImageType.Filled:
                PopulateFilled(b, r, col, tex, uvMin, uvMax);
                break;
            case ImageType.Tiled when sprite is not null:
                PopulateTiled(b, r, col);
                break;
            default:
                if (preserveAspect && sprite is not null) r = FitAspect(r, sprite.Rect.Width / sprite.Rect.Height);
                b.AddQuad(r, uvMin, uvMax, col, tex);
                break;
        }
    }

    /// <summary>
    /// Shrinks one side to match the aspect and shares the spare space by the pivot. A 200 by 100
    /// rectangle with aspect 1 becomes 100 wide, moved right by 50 at pivot 0.5 or by 0 at pivot 0.
    /// </summary>
    private Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f || r.Height <= 0f) return r;
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    /// <summary>Repeats the whole sprite at its own size from the bottom-left corner; the last row and column are cut.</summary>
    private void PopulateTiled(UiGeometryBuilder b, Rect r, Color col)
    {
        var s = sprite!;
        float k = 100f / s.PixelsPerUnit * pixelsPerUnitMultiplier;
        float tw = s.Rect.Width * k, th = s.Rect.Height * k;
        // The loops below step by these sizes, so a zero would never advance.
        if (tw <= 0f || th <= 0f) return;
        // A tiny tile over a huge area would flood the draw list; past this many it stretches instead.
        if (MathF.Ceiling(r.Width / tw) * MathF.Ceiling(r.Height / th) > 1024f)
        {
            b.AddQuad(r, s.UvMin, s.UvMax, col, s.Texture);
            return;
        }
        var uvMin = s.UvMin;
        var uvSize = s.UvMax - uvMin;
        // The small tolerance stops rounding in the running sum from adding a sliver of a tile at
        // the far edge.
        for (float y = r.YMin; y < r.YMax - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, r.YMax);
            float fy = (y1 - y) / th;
            for (float x = r.XMin; x < r.XMax - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.XMax);
                // Cutting the texture by the same fraction keeps the last tile's scale. With
                // 64-unit tiles across 150, the third is 22 wide and shows 22/64 of the sprite.
                float fx = (x1 - x) / tw;
                b.AddQuad(Rect.MinMax(x, y, x1, y1), uvMin, uvMin + uvSize * new Vector2(fx, fy), col, s.Texture);
            }
        }
    }

    private void PopulateSliced(UiGeometryBuilder b, Rect r, Color col)
    {
        var s = sprite!;
        var tex = s.Texture;
        float k = 100f / s.PixelsPerUnit * pixelsPerUnitMultiplier;
        var border = s.Border;
        float l = border.X * k, bo = border.Y * k, ri = border.Z * k, t = border.W * k;
        // Borders wider than the rectangle shrink together, as a too-small button still looks like one.
        if (l + ri > r.Width && l + ri > 0f) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0f) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        float x0 = r.XMin, x1 = r.XMin + l, x2 = r.XMax - ri, x3 = r.XMax;
        float y0 = r.YMin, y1 = r.YMin + bo, y2 = r.YMax - t, y3 = r.YMax;
        float tw = tex.Width, th = tex.Height;
        // Texture cuts use the unscaled border in texture pixels, so a shrunken border still shows
        // its whole artwork, squeezed.
        float u0 = s.Rect.X / tw, u1 = (s.Rect.X + border.X) / tw, u2 = (s.Rect.XMax - border.Z) / tw, u3 = s.Rect.XMax / tw;
        float v0 = s.Rect.Y / th, v1 = (s.Rect.Y + border.Y) / th, v2 = (s.Rect.YMax - border.W) / th, v3 = s.Rect.YMax / th;
        Span<float> xs = stackalloc float[] { x0, x1, x2, x3 };
        Span<float> ys = stackalloc float[] { y0, y1, y2, y3 };
        Span<float> us = stackalloc float[] { u0, u1, u2, u3 };
        Span<float> vs = stackalloc float[] { v0, v1, v2, v3 };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                // Four cut lines per axis bound three columns and rows, so index 1,1 is the middle
                // piece.
                if (xi == 1 && yi == 1 && !fillCenter) continue;
                b.AddQuad(Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]), new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), col, tex);
            }
        }
    }

    private void PopulateFilled(UiGeometryBuilder b, Rect r, Color col, Texture? tex, Vector2 uvMin, Vector2 uvMax)
    {
        if (fillAmount <= 0f) return;
        if (fillMethod == FillMethod.Horizontal || fillMethod == FillMethod.Vertical)
        {
            var part = r;
            var pMin = uvMin;
            var pMax = uvMax;
            // Rectangle and texture range are cut by the same fraction, so the sprite is
            // uncovered, not squashed. At 0.25 from the right, a 200-wide image draws its last 50
            // units with the last quarter of the texture.
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * fillAmount, du = (uvMax.X - uvMin.X) * fillAmount;
                if (fillOrigin == 1) { part = new Rect(r.XMax - w, r.Y, w, r.Height); pMin.X = uvMax.X - du; }
                else { part = new Rect(r.X, r.Y, w, r.Height); pMax.X = uvMin.X + du; }
            }
            else
            {
                float h = r.Height * fillAmount, dv = (uvMax.Y - uvMin.Y) * fillAmount;
                if (fillOrigin == 1) { part = new Rect(r.X, r.YMax - h, r.Width, h); pMin.Y = uvMax.Y - dv; }
                else { part = new Rect(r.X, r.Y, r.Width, h); pMax.Y = uvMin.Y + dv; }
            }
            b.AddQuad(part, pMin, pMax, col, tex);
            return;
        }
        RadialFan(r, fillMethod, fillOrigin, fillClockwise, fillAmount, out var centre, out float start, out float sweep);
        // At most six points are written: the start, up to four corners and the end.
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = RadialOutline(r, centre, start, sweep, pts);
        var cuv = Uv(r, centre, uvMin, uvMax);
        for (int i = 0; i + 1 < n; i++)
        {
            b.AddTriangle(centre, cuv, pts[i], Uv(r, pts[i], uvMin, uvMax), pts[i + 1], Uv(r, pts[i + 1], uvMin, uvMax), col, tex);
        }
    }

    private static Vector2 Uv(Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        // A rectangle without width or height uses fraction 0 to avoid dividing by zero.
        float fx = r.Width > 0 ? (p.X - r.X) / r.Width : 0f, fy = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f;
        return new Vector2(uvMin.X + (uvMax.X - uvMin.X) * fx, uvMin.Y + (uvMax.Y - uvMin.Y) * fy);
    }

    /// <summary>Centre, start angle (degrees, anticlockwise from +x, y up) and signed sweep of a radial fill.</summary>
    internal static void RadialFan(Rect r, FillMethod method, int origin, bool clockwise, float amount, out Vector2 centre, out float start, out float sweep)
    {
        // For quarter and half fills, into points from the centre through the middle of the full
        // sweep, and the start lies half of total to one side. Radial90 at the bottom left has
        // into 45, so clockwise starts at 90, straight up, and ends at 0 when full. Masking with 3
        // wraps the origin, so 4 acts as 0.
        float total;
        float into;
        switch (method)
        {
            case FillMethod.Radial90:
                total = 90f;
                (centre, into) = (origin & 3) switch
                {
                    0 => (new Vector2(r.XMin, r.YMin), 45f),
                    1 => (new Vector2(r.XMin, r.YMax), -45f),
                    2 => (new Vector2(r.XMax, r.YMax), 225f),
                    _ => (new Vector2(r.XMax, r.YMin), 135f),
                };
                break;
            case FillMethod.Radial180:
                total = 180f;
                (centre, into) = (origin & 3) switch
                {
                    0 => (new Vector2(r.Center.X, r.YMin), 90f),
                    1 => (new Vector2(r.XMin, r.Center.Y), 0f),
                    2 => (new Vector2(r.Center.X, r.YMax), 270f),
                    _ => (new Vector2(r.XMax, r.Center.Y), 180f),
                };
                break;
            default:
                total = 360f;
                centre = r.Center;
                into = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                // For the full circle the start is the origin direction itself.
                start = into;
                sweep = clockwise ? -total * amount : total * amount;
                return;
        }
        start = clockwise ? into + total * 0.5f : into - total * 0.5f;
        sweep = clockwise ? -total * amount : total * amount;
    }

    /// <summary>Boundary points of the filled sector, from the start direction to the end, with the rectangle's corners between.</summary>
    internal static int RadialOutline(Rect r, Vector2 centre, float start, float sweep, Span<Vector2> pts)
    {
        int n = 0;
        pts[n++] = RayToEdge(r, centre, start);
        Span<float> offs = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int cc = 0;
        float abs = MathF.Abs(sweep);
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side and bit 1 the height, giving bottom-left, bottom-right,
            // top-left, top-right. That is not angular order, hence the sorting below.
            var corner = new Vector2((i & 1) == 0 ? r.XMin : r.XMax, (i & 2) == 0 ? r.YMin : r.YMax);
            var d = corner - centre;
            // A quarter fill is centred on a corner, which then has no direction of its own.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            float off = sweep < 0 ? start - a : a - start;
            // The remainder keeps its sign in C#, so 360 is added and taken again: -45 becomes
            // 315. The result is the distance travelled from the start in the sweep's direction.
            off = ((off % 360f) + 360f) % 360f;
            // Corners lying on the start or end ray are left out, since RayToEdge already supplies
            // those points.
            if (off > 1e-4f && off < abs - 1e-4f)
            {
                int j = cc++;
                // Insertion sort by distance along the sweep. Out of order, the fan's triangles
                // would overlap or leave gaps.
                while (j > 0 && offs[j - 1] > off) { offs[j] = offs[j - 1]; corners[j] = corners[j - 1]; j--; }
                offs[j] = off;
                corners[j] = corner;
            }
        }
        for (int i = 0; i < cc; i++) pts[n++] = corners[i];
        pts[n++] = RayToEdge(r, centre, start + sweep);
        return n;
    }

    /// <summary>
    /// Finds where a ray from inside or on the rectangle leaves it, taking the nearest of the sides
    /// it heads towards.
    /// </summary>
    private static Vector2 RayToEdge(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // Cosine of 90 degrees comes out as a tiny nonzero number. From a corner, that could count
        // as heading into the side the ray runs along, giving distance 0 and collapsing the point
        // onto the centre.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float t = float.PositiveInfinity;
        if (dx > 0) t = MathF.Min(t, (r.XMax - c.X) / dx);
        else if (dx < 0) t = MathF.Min(t, (r.XMin - c.X) / dx);
        if (dy > 0) t = MathF.Min(t, (r.YMax - c.Y) / dy);
        else if (dy < 0) t = MathF.Min(t, (r.YMin - c.Y) / dy);
        if (float.IsInfinity(t)) t = 0f;
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
