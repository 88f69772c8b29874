using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// Signed distance shapes (negative inside) in the unit square, y up, and a rasteriser that turns a
/// shape into white pixels with anti-aliased edges (alpha from the distance to the edge), so an
/// image's colour tints it.
/// </summary>
public static class Sdf
{
    public delegate float Shape(Vector2 p);

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness * 0.5f;

    /// <summary>A box around a centre with half extents and corner radius.</summary>
    public static Shape Box(Vector2 c, Vector2 half, float radius = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - (half - new Vector2(radius));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A stroke between two points with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, ba.LengthSquared()), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    };

    /// <summary>A stroke along a circle from a start angle over a sweep; angles in degrees clockwise from twelve o'clock.</summary>
    public static Shape Arc(Vector2 c, float r, float thickness, float startDeg, float sweepDeg) => p =>
    {
        var d = p - c;
        float a = MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg; // clockwise from +y
        float off = ((a - startDeg) % 360f + 360f) % 360f;
        if (off <= sweepDeg) return MathF.Abs(d.Length() - r) - thickness * 0.5f;
        var e0 = c + Dir(startDeg) * r;
        var e1 = c + Dir(startDeg + sweepDeg) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - thickness * 0.5f;
    };

    /// <summary>Unit direction for an angle clockwise from twelve o'clock.</summary>
    public static Vector2 Dir(float deg) => new(MathF.Sin(deg * Mathf.Deg2Rad), MathF.Cos(deg * Mathf.Deg2Rad));

    /// <summary>A filled polygon (any simple polygon, points in order).</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>The outline of a shape as a stroke of a thickness.</summary>
    public static Shape Outline(Shape a, float thickness) => p => MathF.Abs(a(p)) - thickness * 0.5f;

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.PositiveInfinity;
        for (int i = 0; i < shapes.Length; i++) d = MathF.Min(d, shapes[i](p));
        return d;
    };

    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    /// <summary>Mirrors left and right (x to 1 − x).</summary>
    public static Shape MirrorX(Shape a) => p => a(new Vector2(1f - p.X, p.Y));

    /// <summary>Rotates a shape about the centre of the square (degrees, clockwise).</summary>
    public static Shape Rotate(Shape a, float deg)
    {
        float r = deg * Mathf.Deg2Rad, cs = MathF.Cos(r), sn = MathF.Sin(r);
        return p =>
        {
            var q = p - new Vector2(0.5f);
            return a(new Vector2(q.X * cs - q.Y * sn, q.X * sn + q.Y * cs) + new Vector2(0.5f));
        };
    }

    /// <summary>
    /// Renders a shape defined on the unit square into a width x height texture. Distances are
    /// scaled to pixels by the shorter side; edges get about one pixel of smooth alpha.
    /// </summary>
    public static Texture2D Rasterize(Shape shape, int width, int height, string name = "")
    {
        var tex = new Texture2D(width, height) { Name = name, WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        float unit = MathF.Min(width, height);
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / unit, (y + 0.5f) / unit);
                float d = shape(p) * unit;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                px[y * width + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        tex.Apply();
        return tex;
    }
}
