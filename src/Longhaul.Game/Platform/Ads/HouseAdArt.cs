/*
 * Paints a backdrop into a texture's pixel array from back to front, each layer covering the last:
 * sky, sun, skyline for a city, two rows of hills, then ground and road. Row 0 is the top while
 * drawing, and FlipRows turns the picture over just before Apply. A hash of the creative's kind
 * and subject seeds the sun's place, the buildings and the hills, so changing the hash or the draw
 * order changes existing adverts.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// Backdrops of the house adverts, drawn into textures: a sky, hills and a road for every advert, a city
/// skyline for a city, a sunset for a tip. Shapes come from the subject's name, so one advert always looks
/// the same.
/// </summary>
internal static class HouseAdArt
{
    public static Texture2D Backdrop(HouseAdCreative c, int width = 480, int height = 270)
    {
        var tex = new Texture2D(width, height) { Name = "House advert " + c.Headline, WrapMode = TextureWrapMode.Clamp };
        // Kind is joined as its name, so renaming an enum member alters the picture; tips with an
        // empty subject share one seed.
        uint seed = Hash(c.Kind + c.Subject);
        var (top, bottom) = c.Kind switch
        {
            HouseAdCreative.Kinds.Truck => (new Color(0.16f, 0.36f, 0.72f), new Color(0.62f, 0.80f, 0.95f)),
            HouseAdCreative.Kinds.City => (new Color(0.10f, 0.12f, 0.30f), new Color(0.85f, 0.55f, 0.40f)),
            _ => (new Color(0.35f, 0.12f, 0.28f), new Color(0.98f, 0.70f, 0.30f)),
        };
        // At the default height of 270 the horizon is row 167, counted from the top.
        int horizon = height * 62 / 100;
        // Nothing assigns px back, so the drawing relies on Pixels being the texture's own array.
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)horizon;
            var sky = Lerp(top, bottom, Math.Clamp(t, 0, 1)).ToColor32();
            for (int x = 0; x < width; x++) px[y * width + x] = sky;
        }
        // Sun.
        int sx = width * (20 + (int)(seed % 60)) / 100, sy = horizon * 45 / 100, sr = height / 10;
        Disc(tex, sx, sy, sr, new Color(1f, 0.93f, 0.7f).ToColor32());
        if (c.Kind == HouseAdCreative.Kinds.City) Skyline(tex, horizon, seed);
        // Two rows of hills.
        Hills(tex, horizon, height / 9f, seed, new Color(0.30f, 0.45f, 0.30f));
        Hills(tex, horizon + height / 20, height / 14f, seed * 7 + 3, new Color(0.22f, 0.36f, 0.22f));
        // Ground and a road running to the horizon.
        var grass = new Color(0.26f, 0.46f, 0.22f).ToColor32();
        var asphalt = new Color(0.20f, 0.20f, 0.22f).ToColor32();
        var line = new Color(0.95f, 0.95f, 0.85f).ToColor32();
        for (int y = horizon + height / 20; y < height; y++)
        {
            // k grows from the horizon towards the viewer: at 480 x 270, row 180 has k of about
            // 0.126 and a road half-width of 35, row 269 about 0.99 and 209.
            float k = (y - horizon) / (float)(height - horizon);
            int half = (int)(width * (0.02f + 0.42f * k));
            int cx = width / 2;
            // Dashes fall on even steps of the square root, so they lengthen towards the viewer as
            // perspective needs.
            bool dash = ((int)(MathF.Sqrt(k) * 14) & 1) == 0;
            int dashHalf = Math.Max(1, (int)(half * 0.03f));
            for (int x = 0; x < width; x++)
            {
                int d = Math.Abs(x - cx);
                px[y * width + x] = d < dashHalf && dash ? line : d < half ? asphalt : grass;
            }
        }
        FlipRows(tex);
        tex.Apply();
        return tex;
    }

    // Drawn top row first; a texture's first row is its bottom.
    private static void FlipRows(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var px = tex.Pixels;
        var row = new Color32[w];
        // Swaps rows from both ends; with an odd height the middle row stays where it is.
        for (int y = 0; y < h / 2; y++)
        {
            Array.Copy(px, y * w, row, 0, w);
            Array.Copy(px, (h - 1 - y) * w, px, y * w, w);
            Array.Copy(row, 0, px, (h - 1 - y) * w, w);
        }
    }

    private static void Skyline(Texture2D tex, int horizon, uint seed)
    {
        int w = tex.Width;
        var building = new Color(0.12f, 0.13f, 0.22f).ToColor32();
        var window = new Color(1f, 0.85f, 0.45f).ToColor32();
        int x = 0;
        uint s = seed;
        while (x < w)
        {
            s = s * 1664525u + 1013904223u;
            // At width 480 this gives 20 to 53 pixels. The shift leaves 24 bits, so the cast
            // cannot turn negative.
            int bw = w / 24 + (int)(s >> 8) % (w / 14);
            s = s * 1664525u + 1013904223u;
            // With the horizon at 167 this gives 27 to 117 rows, so a roof never rises past the
            // top row.
            int bh = horizon / 6 + (int)(s >> 8) % (horizon * 55 / 100);
            for (int y = horizon - bh; y < horizon; y++)
            {
                // Stops 2 pixels short to leave a gap of sky between buildings.
                for (int i = x; i < Math.Min(w, x + bw - 2); i++)
                {
                    // Windows sit in columns 2 and 3 of every 6 and row 3 of every 7 from the
                    // roof; the mixed term leaves some dark.
                    bool lit = ((i - x) % 6 == 2 || (i - x) % 6 == 3) && (y - horizon + bh) % 7 == 3 && ((i * 31 + y * 17 + (int)s) & 3) != 0;
                    tex.Pixels[y * w + i] = lit ? window : building;
                }
            }
            x += bw;
        }
    }

    private static void Hills(Texture2D tex, int baseY, float amplitude, uint seed, Color color)
    {
        int w = tex.Width, h = tex.Height;
        var c = color.ToColor32();
        float p1 = (seed % 97) / 97f * MathF.Tau, p2 = (seed % 53) / 53f * MathF.Tau;
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w;
            // The wave factor runs from 0.2 to 1, so an amplitude of 30 lifts the ridge 6 to 30
            // rows above baseY.
            int top = baseY - (int)(amplitude * (0.6f + 0.4f * MathF.Sin(u * 7f + p1) * MathF.Cos(u * 3f + p2)));
            for (int y = Math.Max(0, top); y < h; y++) tex.Pixels[y * w + x] = c;
        }
    }

    private static void Disc(Texture2D tex, int cx, int cy, int r, Color32 c)
    {
        // The box is clipped to the texture, so a disc over the edge is cut off instead of writing
        // outside the array.
        for (int y = Math.Max(0, cy - r); y <= Math.Min(tex.Height - 1, cy + r); y++)
        {
            for (int x = Math.Max(0, cx - r); x <= Math.Min(tex.Width - 1, cx + r); x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) tex.Pixels[y * tex.Width + x] = c;
            }
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    /// <summary>
    /// FNV-1a over the characters, with overflow wrapping. string.GetHashCode would not do, as it
    /// differs between runs of the program.
    /// </summary>
    private static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return h;
    }
}
