using System.Text;

namespace Longhaul.Engine.UI;

/// <summary>Rich-text helpers for labels that show text the game did not write itself.</summary>
public static class RichText
{
    internal const string LiteralOpen = "<noparse>";
    internal const string LiteralClose = "</noparse>";

    /// <summary>
    /// The text made to show exactly as written in a rich-text label: a player's or profile's name,
    /// anything read from a file or a remote answer. Tags in it (colour, bold, ...) are not applied.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // No tag can start without a '<'.
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length + 24);
        sb.Append(LiteralOpen);
        int from = 0;
        while (true)
        {
            int close = text.IndexOf(LiteralClose, from, StringComparison.Ordinal);
            if (close < 0)
            {
                sb.Append(text, from, text.Length - from);
                break;
            }
            // A closing mark inside the text would end the literal stretch: its '<' is shown between two stretches.
            sb.Append(text, from, close - from).Append(LiteralClose).Append('<').Append(LiteralOpen);
            from = close + 1;
        }
        sb.Append(LiteralClose);
        return sb.ToString();
    }
}
