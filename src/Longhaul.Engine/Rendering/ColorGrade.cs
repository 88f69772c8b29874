namespace Longhaul.Engine;

/// <summary>
/// The grading look: how warm, how much contrast and colour, and the tone the scene's light pulls
/// it towards (moonlight at night, the haze colour in rain and fog).
/// </summary>
public readonly record struct GradeLook(float Warmth, float Contrast, float Saturation, Color Tint, float TintAmount)
{
    /// <summary>Leaves every colour as it is.</summary>
    public static readonly GradeLook Neutral = new(0f, 0f, 1f, Color.White, 0f);

    /// <summary>
    /// The look for the scene's light: warm daylight with a little more contrast and colour; towards
    /// night it cools into the sky colour and loses saturation; haze greys it into the fog colour.
    /// </summary>
    public static GradeLook FromScene(float sunIntensity, Color ambientSky, Color fogColor, float haze)
    {
        float day = Math.Clamp(sunIntensity / 0.8f, 0f, 1f);
        float night = 1f - day;
        haze = Math.Clamp(haze, 0f, 1f);
        // Moonlight: the night sky's own hue, brightened to a tint that keeps the luminance.
        var moon = Normalised(Color.Lerp(ambientSky, new Color(0.55f, 0.65f, 1f), 0.5f));
        var mist = Normalised(fogColor);
        float nightTint = night * 0.4f, hazeTint = haze * 0.35f * day;
        var tint = nightTint + hazeTint > 1e-4f
            ? Color.Lerp(moon, mist, hazeTint / (nightTint + hazeTint))
            : Color.White;
        return new GradeLook(
            Warmth: day * (1f - haze * 0.7f),
            Contrast: 0.18f + 0.1f * day - 0.12f * haze,
            Saturation: 1.12f - 0.3f * night - 0.2f * haze,
            Tint: tint,
            TintAmount: Math.Clamp(nightTint + hazeTint, 0f, 1f));
    }

    private static Color Normalised(Color c)
    {
        float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        if (l < 1e-4f) return Color.White;
        return new Color(c.R / l, c.G / l, c.B / l);
    }

    /// <summary>One colour graded (components 0..1).</summary>
    public Color Apply(Color c)
    {
        float r = c.R * (1f + 0.07f * Warmth), g = c.G * (1f + 0.015f * Warmth), b = c.B * (1f - 0.07f * Warmth);
        float l = 0.299f * r + 0.587f * g + 0.114f * b;
        r = l + (r - l) * Saturation;
        g = l + (g - l) * Saturation;
        b = l + (b - l) * Saturation;
        r = Curve(r); g = Curve(g); b = Curve(b);
        if (TintAmount > 0f)
        {
            r *= 1f + (Tint.R - 1f) * TintAmount;
            g *= 1f + (Tint.G - 1f) * TintAmount;
            b *= 1f + (Tint.B - 1f) * TintAmount;
        }
        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), c.A);
    }

    /// <summary>An S-curve about mid grey: darks darker and lights lighter by Contrast.</summary>
    private float Curve(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float s = x * x * (3f - 2f * x);
        return x + (s - x) * Contrast;
    }

    public bool Near(in GradeLook o, float tolerance) =>
        MathF.Abs(Warmth - o.Warmth) <= tolerance && MathF.Abs(Contrast - o.Contrast) <= tolerance
        && MathF.Abs(Saturation - o.Saturation) <= tolerance && MathF.Abs(TintAmount - o.TintAmount) <= tolerance
        && MathF.Abs(Tint.R - o.Tint.R) <= tolerance && MathF.Abs(Tint.G - o.Tint.G) <= tolerance && MathF.Abs(Tint.B - o.Tint.B) <= tolerance;
}

/// <summary>
/// A colour look-up table of Size³ entries laid out as a strip Size² wide and Size high: red runs
/// along each tile, green down it, blue picks the tile.
/// </summary>
public static class ColorLut
{
    public const int Size = 16;
    public const int Width = Size * Size;
    public const int Height = Size;

    public static void Build(in GradeLook look, Span<Color32> strip)
    {
        if (strip.Length < Width * Height) throw new ArgumentException($"The strip needs {Width * Height} entries.", nameof(strip));
        const float step = 1f / (Size - 1);
        for (int g = 0; g < Size; g++)
        {
            for (int b = 0; b < Size; b++)
            {
                for (int r = 0; r < Size; r++)
                {
                    var c = look.Apply(new Color(r * step, g * step, b * step, 1f));
                    strip[g * Width + b * Size + r] = new Color32(
                        (byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f), 255);
                }
            }
        }
    }

    /// <summary>What the table gives for a colour, read the way the post pass reads it (trilinear).</summary>
    public static Color Sample(ReadOnlySpan<Color32> strip, Color c)
    {
        static float Fetch(ReadOnlySpan<Color32> strip, int r, int g, int b, int ch)
        {
            var e = strip[g * Width + b * Size + r];
            return (ch == 0 ? e.R : ch == 1 ? e.G : e.B) / 255f;
        }
        float fr = Math.Clamp(c.R, 0f, 1f) * (Size - 1), fg = Math.Clamp(c.G, 0f, 1f) * (Size - 1), fb = Math.Clamp(c.B, 0f, 1f) * (Size - 1);
        int r0 = (int)fr, g0 = (int)fg, b0 = (int)fb;
        int r1 = Math.Min(r0 + 1, Size - 1), g1 = Math.Min(g0 + 1, Size - 1), b1 = Math.Min(b0 + 1, Size - 1);
        float tr = fr - r0, tg = fg - g0, tb = fb - b0;
        Span<float> o = stackalloc float[3];
        for (int ch = 0; ch < 3; ch++)
        {
            static float Lerp(float a, float b, float t) => a + (b - a) * t;
            float c00 = Lerp(Fetch(strip, r0, g0, b0, ch), Fetch(strip, r1, g0, b0, ch), tr), c10 = Lerp(Fetch(strip, r0, g1, b0, ch), Fetch(strip, r1, g1, b0, ch), tr);
            float c01 = Lerp(Fetch(strip, r0, g0, b1, ch), Fetch(strip, r1, g0, b1, ch), tr), c11 = Lerp(Fetch(strip, r0, g1, b1, ch), Fetch(strip, r1, g1, b1, ch), tr);
            o[ch] = Lerp(Lerp(c00, c10, tg), Lerp(c01, c11, tg), tb);
        }
        return new Color(o[0], o[1], o[2], c.A);
    }
}
