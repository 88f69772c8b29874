using Longhaul.Engine;

namespace Longhaul.Game.Content.Textures;

/// <summary>
/// The paint shop's colours as small tiling textures ("Truck/Colors/&lt;name&gt;"): a solid coat with a
/// faint metallic flake, so large panels do not look flat. "Grey" is no texture at all (the bare grey
/// base of the body material shows).
/// </summary>
public static class PaintTextures
{
    public const string ResourcePrefix = "Truck/Colors/";

    /// <summary>Colour names with a texture, in the order the paint shop shows them.</summary>
    public static readonly string[] Names = { "Red", "Orange", "Yellow", "Green", "Blue", "Purple", "White", "Silver", "Black" };

    /// <summary>The colour meaning "no texture".</summary>
    public const string Grey = "Grey";

    public static Color BaseColor(string name) => name switch
    {
        "Red" => new Color(0.72f, 0.06f, 0.05f),
        "Orange" => new Color(0.93f, 0.42f, 0.05f),
        "Yellow" => new Color(0.95f, 0.78f, 0.1f),
        "Green" => new Color(0.08f, 0.45f, 0.16f),
        "Blue" => new Color(0.07f, 0.2f, 0.62f),
        "Purple" => new Color(0.38f, 0.1f, 0.5f),
        "White" => new Color(0.93f, 0.93f, 0.92f),
        "Silver" => new Color(0.7f, 0.72f, 0.75f),
        "Black" => new Color(0.05f, 0.05f, 0.06f),
        _ => new Color(0.5f, 0.5f, 0.52f),
    };

    public static void Register(EngineContext ctx)
    {
        foreach (var name in Names)
        {
            string n = name;
            ctx.Resources.Register(ResourcePrefix + n, () => Build(n));
        }
    }

    /// <summary>A 64 x 64 tile: the colour with a seeded flake (a few percent of brightness) and a soft sheen band.</summary>
    public static Texture2D Build(string name, int size = 64)
    {
        var baseColor = BaseColor(name);
        var tex = new Texture2D(size, size) { Name = ResourcePrefix + name, WrapMode = TextureWrapMode.Repeat };
        uint seed = (uint)name.GetHashCode(StringComparison.Ordinal) | 1u;
        bool metallic = name is "Silver" or "Blue" or "Purple" or "Black" or "Green";
        float flake = metallic ? 0.045f : 0.02f;
        for (int y = 0; y < size; y++)
        {
            // A gentle sheen that tiles seamlessly (one full sine period per tile).
            float sheen = 1f + 0.012f * MathF.Sin(y * MathF.Tau / size);
            for (int x = 0; x < size; x++)
            {
                seed = seed * 1664525u + 1013904223u;
                float n = ((seed >> 8) & 0xFFFF) / 65535f * 2f - 1f;
                float k = sheen * (1f + n * flake);
                var c = new Color(Math.Clamp(baseColor.R * k + (metallic ? n * 0.01f : 0f), 0f, 1f),
                    Math.Clamp(baseColor.G * k + (metallic ? n * 0.01f : 0f), 0f, 1f),
                    Math.Clamp(baseColor.B * k + (metallic ? n * 0.01f : 0f), 0f, 1f));
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Windscreen drops: transparent with scattered round drops.</summary>
    public static Texture2D RainDrops()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "RainDrops" };
        var rng = new Random(7);
        var alpha = new float[size * size];
        for (int d = 0; d < 40; d++)
        {
            int cx = rng.Next(size), cy = rng.Next(size);
            float r = 1.2f + (float)rng.NextDouble() * 2.2f;
            for (int y = -4; y <= 4; y++)
            {
                for (int x = -4; x <= 4; x++)
                {
                    float dd = MathF.Sqrt(x * x + y * y);
                    if (dd > r) continue;
                    int px = (cx + x + size) % size, py = (cy + y + size) % size;
                    alpha[py * size + px] = MathF.Max(alpha[py * size + px], 0.35f + 0.5f * (1 - dd / r));
                }
            }
        }
        for (int i = 0; i < alpha.Length; i++) tex.Pixels[i] = new Color(0.9f, 0.95f, 1f, alpha[i]);
        tex.Apply();
        return tex;
    }

    /// <summary>The pool of light a headlight throws on the road: bright core, soft edge.</summary>
    public static Texture2D BeamSpot()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { Name = "BeamSpot", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A soft dark ellipse for the blob shadow under vehicles.</summary>
    public static Texture2D BlobShadow()
    {
        const int size = 32;
        var tex = new Texture2D(size, size) { Name = "BlobShadow", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) * 2.2f, 0f, 1f);
                tex.SetPixel(x, y, new Color(0, 0, 0, a * a));
            }
        }
        tex.Apply();
        return tex;
    }
}
