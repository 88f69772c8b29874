namespace Longhaul.Engine.UI;

/// <summary>
/// Measures text for layout. Sizes are in pixels at the given font size (the em height); the UI
/// asks at the window's pixel size and scales back, so a real font's hinting is honoured.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a run on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A deterministic estimate of a sans-serif font's advances, used headless and until the window
/// provides its font: a few width classes per character, scaled by the font size.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float em = 0f;
        for (int i = 0; i < text.Length; i++) em += Advance(text[i]);
        if (bold) em *= 1.06f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.15f;

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char c)
    {
        if (c == ' ') return 0.28f;
        if (c is 'i' or 'l' or 'j' or '\'' or '|' or '.' or ',' or ':' or ';' or '!' or 'I') return 0.26f;
        if (c is 'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-') return 0.35f;
        if (c is 'm' or 'w' or 'M' or 'W' or '%' or '@') return 0.85f;
        if (c >= '0' && c <= '9') return 0.56f;
        if (c >= 'A' && c <= 'Z') return 0.66f;
        if (c < 128) return 0.52f;
        return 0.6f;
    }
}
