using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>Small painting helpers for the kit's textures: a float canvas, then one conversion to bytes.</summary>
internal static class KitPaint
{
    public static Texture2D New(string name, int w, int h) =>
        new(w, h) { Name = name, WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear, MipMaps = true };

    public static Color32 ToPixel(float r, float g, float b)
    {
        return new Color32(Byte(r), Byte(g), Byte(b), 255);
    }

    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>How much of the pixel span [p, p + 1) lies inside [a, b): antialiased stripes.</summary>
    public static float Coverage(float p, float a, float b) => Math.Clamp(MathF.Min(p + 1f, b) - MathF.Max(p, a), 0f, 1f);

    /// <summary>Coverage of a stripe centred at <paramref name="centre"/> of width <paramref name="width"/> (pixels), wrapping at <paramref name="size"/>.</summary>
    public static float Stripe(float p, float centre, float width, float size)
    {
        float a = centre - width * 0.5f, b = centre + width * 0.5f;
        return Math.Max(Coverage(p, a, b), Math.Max(Coverage(p, a - size, b - size), Coverage(p, a + size, b + size)));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
