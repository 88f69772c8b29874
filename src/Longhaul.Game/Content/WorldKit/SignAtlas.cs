using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>
/// The text lines of every road sign of one scene build, painted into shared pages: each line takes
/// one slot of a page, so all signs on a page share one material and merge with their section.
/// A line seen before reuses its slot.
/// </summary>
internal sealed class SignAtlas
{
    public const int PageWidth = 512, SlotHeight = 48, SlotsPerPage = 42;
    public const int PageHeight = SlotHeight * SlotsPerPage;

    /// <summary>Width over height of one line, as the sign boards are built.</summary>
    public const float LineAspect = PageWidth / (float)SlotHeight;

    private static readonly Color32 Background = KitPaint.ToPixel(0.1f * 0.95f, 0.5f * 0.95f, 0.22f * 0.95f);
    private static readonly Color32 Ink = KitPaint.ToPixel(0.95f, 0.95f, 0.93f);

    private readonly Material first;
    private readonly List<(Material Material, Texture2D Texture)> pages = new();
    private readonly Dictionary<string, (int Page, int Slot)> lines = new(StringComparer.Ordinal);
    private int usedInLast;

    public SignAtlas(Material firstPage) => first = firstPage;

    public int PageCount => pages.Count;

    public Texture2D Page(int i) => pages[i].Texture;

    public Material PageMaterial(int i) => pages[i].Material;

    /// <summary>The material and UV rectangle (bottom left, top right) of a line of text.</summary>
    public (Material Material, Vector2 Uv0, Vector2 Uv1) Line(string text) => Line(text, false);

    /// <summary>A line of text, or a centred title (a station's name) when <paramref name="centred"/>.</summary>
    public (Material Material, Vector2 Uv0, Vector2 Uv1) Line(string text, bool centred)
    {
        string key = centred ? "\u0001" + text : text;
        if (!lines.TryGetValue(key, out var at))
        {
            if (pages.Count == 0 || usedInLast == SlotsPerPage) AddPage();
            at = (pages.Count - 1, usedInLast++);
            Paint(pages[at.Page].Texture, at.Slot, text, centred);
            lines[key] = at;
        }
        var mat = pages[at.Page].Material;
        // Half a texel inside the slot, so filtering never reads the neighbour's line.
        float v0 = (at.Slot * SlotHeight + 1f) / PageHeight, v1 = ((at.Slot + 1) * SlotHeight - 1f) / PageHeight;
        return (mat, new Vector2(0.5f / PageWidth, v0), new Vector2(1f - 0.5f / PageWidth, v1));
    }

    private void AddPage()
    {
        var tex = new Texture2D(PageWidth, PageHeight) { Name = "Kit Signs " + (pages.Count + 1), WrapMode = TextureWrapMode.Clamp, MipMaps = true };
        Array.Fill(tex.Pixels, Background);
        Material mat;
        if (pages.Count == 0) mat = first;
        else mat = new Material(first) { Name = first.Name + " " + (pages.Count + 1) };
        mat.MainTexture = tex;
        pages.Add((mat, tex));
        usedInLast = 0;
    }

    /// <summary>Paints a line into its slot: a destination and its distance go left and right.</summary>
    internal static void Paint(Texture2D tex, int slot, string text, bool centred = false)
    {
        string left = text, right = "";
        int km = text.LastIndexOf(' ');
        // "Quebec 320 km": the name to the left, "320 km" to the right.
        if (!centred && text.EndsWith(" km", StringComparison.Ordinal) && km > 0)
        {
            int numStart = text.LastIndexOf(' ', km - 1);
            if (numStart > 0 && IsNumber(text.AsSpan(numStart + 1, km - numStart - 1)))
            {
                left = text[..numStart];
                right = text[(numStart + 1)..];
            }
        }
        const int margin = 14;
        int scale = 4;
        while (scale > 1 && (left.Length + right.Length + (right.Length > 0 ? 2 : 0)) * SignFont.Advance * scale > PageWidth - 2 * margin) scale--;
        int baseY = slot * SlotHeight + (SlotHeight - SignFont.Height * scale) / 2;
        int x0 = centred ? (PageWidth - (left.Length * SignFont.Advance - 1) * scale) / 2 : margin;
        Draw(tex, left, x0, baseY, scale);
        if (right.Length > 0) Draw(tex, right, PageWidth - margin - (right.Length * SignFont.Advance - 1) * scale, baseY, scale);
        tex.Apply();
    }

    private static bool IsNumber(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s) if (!char.IsAsciiDigit(c) && c != ',' && c != '.') return false;
        return true;
    }

    private static void Draw(Texture2D tex, string text, int x0, int y0, int scale)
    {
        var px = tex.Pixels;
        int w = tex.Width;
        for (int i = 0; i < text.Length; i++)
        {
            int cx = x0 + i * SignFont.Advance * scale;
            for (int gy = 0; gy < SignFont.Height; gy++)
            {
                for (int gx = 0; gx < SignFont.Width; gx++)
                {
                    if (!SignFont.Ink(text[i], gx, gy)) continue;
                    // Glyph rows run from the top; texture rows from the bottom.
                    int py = y0 + (SignFont.Height - 1 - gy) * scale;
                    for (int sy = 0; sy < scale; sy++)
                    {
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int x = cx + gx * scale + sx;
                            if (x >= 0 && x < w) px[(py + sy) * w + x] = Ink;
                        }
                    }
                }
            }
        }
    }
}
