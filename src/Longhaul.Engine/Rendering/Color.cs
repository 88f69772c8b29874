/*
 * Keeps colours in two forms, floats for arithmetic and bytes for compact storage, and converts
 * between them. The float operators do not clamp, so sums and scaled colours may leave 0..1 until
 * the conversion to bytes limits them. Implicit operators join the two structs, so a float colour
 * can be narrowed to bytes without a visible cast.
 */
using System.Globalization;
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Holding t to 0..1 keeps the blend between a and b; t = 1.5 gives b.
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is scaled too, so dimming a colour this way also makes it more transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance: colours that differ by a rounding error are unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306 and is held at 255. 0.5
    /// gives 127.5 and rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        color = default;
        // Null text becomes an empty span, which the length check below rejects.
        var s = text.AsSpan();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up a byte and become opaque: FF8000 turns into
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>8-bit RGBA colour.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static implicit operator Color(Color32 c) => c.ToColor();
    /// <summary>
    /// Loses precision: 0.5 becomes 128, which converts back to about 0.502.
    /// </summary>
    public static implicit operator Color32(Color c) => c.ToColor32();
}
