using Longhaul.Engine;

namespace Longhaul.Game.Platform.Social;

/// <summary>
/// Draws a profile picture from a name: a mirrored five-by-five pattern in a colour taken from the
/// name, on a light disc, so every player gets a recognisable picture of their own.
/// </summary>
public static class ProfilePicture
{
    public const int Size = 64;

    public static Texture2D Draw(string name)
    {
        uint h = Hash(name ?? "");
        float hue = (h & 0xFFFF) / 65535f;
        var ink = FromHsv(hue, 0.55f, 0.78f);
        var paper = FromHsv(hue, 0.12f, 0.96f);
        var tex = new Texture2D(Size, Size) { Name = "Profile " + name, FilterMode = FilterMode.Point, MipMaps = false };
        const int cell = 10, margin = 7;
        uint bits = Hash(name + "#pattern");
        float r = Size / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                bool inside = dx * dx + dy * dy <= r * r;
                Color32 c = inside ? paper : new Color32(0, 0, 0, 0);
                int gx = (x - margin) / cell, gy = (y - margin) / cell;
                if (inside && x >= margin && y >= margin && gx < 5 && gy < 5)
                {
                    int col = gx < 3 ? gx : 4 - gx;
                    // Row 0 of the pattern is the top of the picture.
                    int bit = (4 - gy) * 3 + col;
                    if (((bits >> bit) & 1) != 0) c = ink;
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    internal static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s)
        {
            h ^= ch;
            h *= 16777619;
        }
        h ^= h >> 15;
        h *= 0x2c1b3c6d;
        h ^= h >> 12;
        return h;
    }

    private static Color32 FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f);
        float f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        (float r, float g, float b) = ((int)i % 6) switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color(r, g, b).ToColor32();
    }
}
