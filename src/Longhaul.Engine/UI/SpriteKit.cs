using System.Numerics;

namespace Longhaul.Engine.UI;

public enum ArrowDirection
{
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// The game's vector sprites, drawn by code: white shapes on transparent pixels (tint them with the
/// image colour), anti-aliased, made once per shape and size in each engine context and then shared.
/// </summary>
public static class SpriteKit
{
    // Made once per shape and size in each engine context: a sprite's texture carries the window's GPU copy.
    private static readonly ContextStatic<Dictionary<string, Sprite>> cache = new();

    private static Vector2 V(float x, float y) => new(x, y);

    private static Sprite Make(string key, int w, int h, Vector4 border, Func<Sdf.Shape> shape)
    {
        Sprite Draw() => new(Sdf.Rasterize(shape(), w, h, key), new Rect(0, 0, w, h), border, 100f, key);
        // Outside any engine context (tools, test data) there is nothing to share with.
        if (EngineContext.CurrentOrNull is null) return Draw();
        var sprites = cache.Value ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        lock (sprites)
        {
            if (sprites.TryGetValue(key, out var s)) return s;
            s = Draw();
            sprites[key] = s;
            return s;
        }
    }

    private static Sprite Icon(string name, int size, Func<Sdf.Shape> shape) =>
        Make(name + "@" + size, size, size, Vector4.Zero, shape);

    /// <summary>A rounded rectangle, filled or as an outline, with a slicing border at the corner radius.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, float outline = 0f)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) * 0.5f);
        float b = MathF.Ceiling(radius + outline + 1f);
        b = MathF.Min(b, MathF.Floor(MathF.Min(width, height) * 0.5f));
        return Make($"RoundedRect {width}x{height} r{radius} o{outline}", width, height, new Vector4(b, b, b, b), () =>
        {
            float u = MathF.Min(width, height);
            var c = V(width * 0.5f / u, height * 0.5f / u);
            // Half a pixel in so the edge pixels are anti-aliased rather than cut.
            var half = c - V(0.5f / u, 0.5f / u);
            var box = Sdf.Box(c, half, radius / u);
            return outline > 0f ? Sdf.Subtract(box, Sdf.Box(c, half - V(outline / u, outline / u), MathF.Max(0f, radius - outline) / u)) : box;
        });
    }

    public static Sprite Circle(int diameter = 128) => Icon("Circle", diameter, () => Sdf.Circle(V(0.5f, 0.5f), 0.5f - 0.5f / diameter));

    /// <summary>A ring whose stroke is a fraction of the diameter.</summary>
    public static Sprite Ring(int diameter = 128, float thickness = 0.1f) =>
        Icon($"Ring t{thickness}", diameter, () => Sdf.Ring(V(0.5f, 0.5f), 0.5f - thickness * 0.5f - 0.5f / diameter, thickness));

    /// <summary>An arc stroke; angles clockwise from twelve o'clock.</summary>
    public static Sprite Arc(int diameter = 128, float thickness = 0.1f, float startDeg = -120f, float sweepDeg = 240f) =>
        Icon($"Arc t{thickness} {startDeg} {sweepDeg}", diameter, () => Sdf.Arc(V(0.5f, 0.5f), 0.5f - thickness * 0.5f - 0.5f / diameter, thickness, startDeg, sweepDeg));

    private static float Turn(ArrowDirection d) => d switch
    {
        ArrowDirection.Right => 0f,
        ArrowDirection.Down => 90f,
        ArrowDirection.Left => 180f,
        _ => 270f,
    };

    /// <summary>A solid arrow with a shaft.</summary>
    public static Sprite Arrow(ArrowDirection direction = ArrowDirection.Right, int size = 128) =>
        Icon("Arrow " + direction, size, () => Sdf.Rotate(RightArrow(), Turn(direction)));

    private static Sdf.Shape RightArrow() => Sdf.Union(
        Sdf.Polygon(V(0.92f, 0.5f), V(0.5f, 0.9f), V(0.5f, 0.1f)),
        Sdf.Box(V(0.3f, 0.5f), V(0.22f, 0.14f), 0.02f));

    /// <summary>An open chevron (a "&gt;" stroke).</summary>
    public static Sprite Chevron(ArrowDirection direction = ArrowDirection.Right, int size = 128) =>
        Icon("Chevron " + direction, size, () => Sdf.Rotate(Sdf.Union(
            Sdf.Segment(V(0.35f, 0.15f), V(0.7f, 0.5f), 0.13f),
            Sdf.Segment(V(0.7f, 0.5f), V(0.35f, 0.85f), 0.13f)), Turn(direction)));

    /// <summary>A dial: outer arc and tick marks over a sweep (degrees clockwise from twelve o'clock).</summary>
    public static Sprite GaugeFace(int size = 256, int majorTicks = 9, int minorPerMajor = 4, float startDeg = -135f, float sweepDeg = 270f) =>
        Icon($"Gauge {majorTicks} {minorPerMajor} {startDeg} {sweepDeg}", size, () =>
        {
            var c = V(0.5f, 0.5f);
            var shapes = new List<Sdf.Shape> { Sdf.Arc(c, 0.47f, 0.018f, startDeg, sweepDeg) };
            int majors = Math.Max(2, majorTicks);
            int steps = (majors - 1) * (minorPerMajor + 1);
            for (int i = 0; i <= steps; i++)
            {
                bool major = i % (minorPerMajor + 1) == 0;
                var d = Sdf.Dir(startDeg + sweepDeg * i / steps);
                float inner = major ? 0.36f : 0.41f;
                shapes.Add(Sdf.Segment(c + d * inner, c + d * 0.465f, major ? 0.03f : 0.014f));
            }
            return Sdf.Union(shapes.ToArray());
        });

    /// <summary>Low-beam lamp: a rounded lamp with beams to the left.</summary>
    public static Sprite Headlights(int size = 128) => Icon("Headlights", size, () => Sdf.Union(
        Sdf.Box(V(0.68f, 0.5f), V(0.2f, 0.27f), 0.2f),
        Sdf.Segment(V(0.1f, 0.72f), V(0.38f, 0.7f), 0.07f),
        Sdf.Segment(V(0.1f, 0.5f), V(0.38f, 0.5f), 0.07f),
        Sdf.Segment(V(0.1f, 0.28f), V(0.38f, 0.3f), 0.07f)));

    /// <summary>A turn indicator arrow.</summary>
    public static Sprite Indicator(bool left, int size = 128) => Icon(left ? "IndicatorLeft" : "IndicatorRight", size, () =>
    {
        var right = Sdf.Union(Sdf.Polygon(V(0.9f, 0.5f), V(0.55f, 0.85f), V(0.55f, 0.15f)), Sdf.Box(V(0.35f, 0.5f), V(0.22f, 0.12f)));
        return left ? Sdf.MirrorX(right) : right;
    });

    /// <summary>Hazard warning: a triangle outline with a smaller one inside.</summary>
    public static Sprite Hazard(int size = 128) => Icon("Hazard", size, () => Sdf.Union(
        Sdf.Outline(Sdf.Polygon(V(0.5f, 0.9f), V(0.07f, 0.14f), V(0.93f, 0.14f)), 0.08f),
        Sdf.Outline(Sdf.Polygon(V(0.5f, 0.65f), V(0.29f, 0.28f), V(0.71f, 0.28f)), 0.06f)));

    /// <summary>A windscreen with its wiper arm.</summary>
    public static Sprite Wipers(int size = 128) => Icon("Wipers", size, () => Sdf.Union(
        Sdf.Arc(V(0.5f, 0.16f), 0.6f, 0.07f, -45f, 90f),
        Sdf.Arc(V(0.5f, 0.16f), 0.22f, 0.06f, -45f, 90f),
        Sdf.Segment(V(0.5f, 0.16f), V(0.3f, 0.66f), 0.07f),
        Sdf.Circle(V(0.5f, 0.16f), 0.06f)));

    /// <summary>A camera body with a lens (for switching views).</summary>
    public static Sprite Camera(int size = 128) => Icon("Camera", size, () => Sdf.Union(
        Sdf.Subtract(
            Sdf.Union(Sdf.Box(V(0.5f, 0.44f), V(0.4f, 0.26f), 0.07f), Sdf.Box(V(0.5f, 0.72f), V(0.13f, 0.07f), 0.03f)),
            Sdf.Circle(V(0.5f, 0.44f), 0.16f)),
        Sdf.Circle(V(0.5f, 0.44f), 0.09f)));

    /// <summary>A fuel pump with its hose.</summary>
    public static Sprite Fuel(int size = 128) => Icon("Fuel", size, () => Sdf.Union(
        Sdf.Subtract(Sdf.Box(V(0.4f, 0.47f), V(0.2f, 0.35f), 0.04f), Sdf.Box(V(0.4f, 0.64f), V(0.12f, 0.1f), 0.02f)),
        Sdf.Box(V(0.4f, 0.1f), V(0.27f, 0.04f), 0.02f),
        Sdf.Segment(V(0.6f, 0.7f), V(0.78f, 0.6f), 0.06f),
        Sdf.Segment(V(0.78f, 0.6f), V(0.78f, 0.28f), 0.06f),
        Sdf.Segment(V(0.78f, 0.28f), V(0.66f, 0.22f), 0.06f)));

    /// <summary>An open-ended spanner (for repairs and service).</summary>
    public static Sprite Wrench(int size = 128) => Icon("Wrench", size, () => Sdf.Union(
        Sdf.Segment(V(0.22f, 0.22f), V(0.64f, 0.64f), 0.14f),
        Sdf.Subtract(Sdf.Circle(V(0.72f, 0.72f), 0.19f), Sdf.Union(Sdf.Circle(V(0.8f, 0.8f), 0.1f), Sdf.Box(V(0.88f, 0.88f), V(0.1f, 0.1f)))),
        Sdf.Circle(V(0.22f, 0.22f), 0.1f)));

    /// <summary>A speedometer with its needle (cruise control).</summary>
    public static Sprite CruiseControl(int size = 128) => Icon("CruiseControl", size, () => Sdf.Union(
        Sdf.Arc(V(0.5f, 0.45f), 0.36f, 0.08f, -125f, 250f),
        Sdf.Segment(V(0.5f, 0.45f), V(0.7f, 0.65f), 0.07f),
        Sdf.Circle(V(0.5f, 0.45f), 0.08f)));

    /// <summary>A horn: a flared trumpet with sound waves.</summary>
    public static Sprite Horn(int size = 128) => Icon("Horn", size, () => Sdf.Union(
        Sdf.Polygon(V(0.1f, 0.42f), V(0.3f, 0.42f), V(0.62f, 0.18f), V(0.62f, 0.82f), V(0.3f, 0.58f), V(0.1f, 0.58f)),
        Sdf.Arc(V(0.6f, 0.5f), 0.16f, 0.055f, 50f, 80f),
        Sdf.Arc(V(0.6f, 0.5f), 0.3f, 0.055f, 50f, 80f)));

    /// <summary>Two bars.</summary>
    public static Sprite Pause(int size = 128) => Icon("Pause", size, () => Sdf.Union(
        Sdf.Box(V(0.34f, 0.5f), V(0.1f, 0.32f), 0.03f),
        Sdf.Box(V(0.66f, 0.5f), V(0.1f, 0.32f), 0.03f)));
}
