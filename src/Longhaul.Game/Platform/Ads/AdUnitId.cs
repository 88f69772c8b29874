using System.Text.RegularExpressions;

namespace Longhaul.Game.Platform.Ads;

/// <summary>
/// Ad-unit identifiers of the house service: "house/&lt;format&gt;/&lt;name&gt;", the format being "banner",
/// "interstitial" or "rewarded" and the name 1 to 40 lower-case letters, digits or dashes.
/// </summary>
public static partial class AdUnitId
{
    [GeneratedRegex("^house/(banner|interstitial|rewarded)/([a-z0-9-]{1,40})$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    /// <summary>Empty when the identifier serves this format, else why not.</summary>
    public static string Check(string? id, AdFormat format)
    {
        if (string.IsNullOrEmpty(id)) return "Invalid ad unit id: none given.";
        var m = Pattern().Match(id);
        if (!m.Success) return $"Invalid ad unit id '{Printable(id)}': expected house/<format>/<name>.";
        string want = format switch { AdFormat.Banner => "banner", AdFormat.Interstitial => "interstitial", _ => "rewarded" };
        if (m.Groups[1].Value != want) return $"Ad unit id '{id}' is for {m.Groups[1].Value} adverts, not {want}.";
        return "";
    }

    /// <summary>The name part of a valid identifier.</summary>
    public static string NameOf(string id)
    {
        int i = id.LastIndexOf('/');
        return i < 0 ? id : id.Substring(i + 1);
    }

    private static string Printable(string s)
    {
        var chars = s.Length > 60 ? s.Substring(0, 60).ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = '?';
        }
        return new string(chars) + (s.Length > 60 ? "..." : "");
    }
}
