using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>Text rules of the menus: player names are cleaned on entry and always shown as typed.</summary>
public static class MenuText
{
    /// <summary>Longest player name kept.</summary>
    public const int MaxNameLength = 20;

    /// <summary>
    /// A typed name trimmed of blanks and control characters and cut to 20 characters (never halving a
    /// surrogate pair); empty when nothing is left.
    /// </summary>
    public static string CleanName(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (!char.IsControl(c)) sb.Append(c);
        }
        string s = sb.ToString().Trim();
        if (s.Length > MaxNameLength)
        {
            int cut = MaxNameLength;
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd();
        }
        return s;
    }

    /// <summary>
    /// Shows text that came from a player or a profile: tags in it stay text, never styling, because
    /// the label does not read rich text.
    /// </summary>
    public static void Plain(Text? label, string value)
    {
        if (label is null) return;
        label.SupportRichText = false;
        label.Value = value;
    }
}
