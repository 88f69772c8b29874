using System.Globalization;
using System.Text;

namespace Longhaul.Game.Core;

public sealed partial class Init
{
    /// <summary>Progress of one route piece the truck has reached; saved as text with the game.</summary>
    public sealed class NavPercentage
    {
        /// <summary>The piece has been driven to at least 99 %.</summary>
        public bool Completed;

        /// <summary>Length of the piece's spline, in metres.</summary>
        public float Lenght;

        /// <summary>Name of the piece object: the key of the record.</summary>
        public string Name = "";
    }

    /// <summary>
    /// The saved route progress: "name:True:812.5|" per record, in list order. Numbers are written in
    /// the invariant culture so a saved game reads the same on every machine; an older text written
    /// with a decimal comma is still read.
    /// </summary>
    public static string WriteProgress(List<NavPercentage> records)
    {
        if (records.Count == 0) return "";
        var sb = new StringBuilder(records.Count * 24);
        foreach (var r in records)
        {
            sb.Append(r.Name).Append(':').Append(r.Completed ? "True" : "False").Append(':');
            sb.Append(r.Lenght.ToString("R", CultureInfo.InvariantCulture)).Append('|');
        }
        return sb.ToString();
    }

    /// <summary>Appends the records of a saved progress text; unreadable flags read false and unreadable lengths 0.</summary>
    public static void ReadProgress(string saved, List<NavPercentage> into)
    {
        if (string.IsNullOrEmpty(saved)) return;
        // The last character is the closing "|".
        var body = saved.Substring(0, saved.Length - 1);
        foreach (var entry in body.Split('|'))
        {
            var parts = entry.Split(':');
            into.Add(new NavPercentage
            {
                Name = parts[0],
                Completed = parts.Length > 1 && bool.TryParse(parts[1], out bool done) && done,
                Lenght = parts.Length > 2 ? ParseLength(parts[2]) : 0f,
            });
        }
    }

    /// <summary>
    /// A saved length: invariant text ("812.5"), or the decimal-comma text of an older save ("812,5").
    /// The writer never groups digits, so a comma can only be a decimal separator.
    /// </summary>
    internal static float ParseLength(string text)
    {
        const NumberStyles style = NumberStyles.Float;
        if (text.IndexOf(',') >= 0 && text.IndexOf('.') < 0) text = text.Replace(',', '.');
        return float.TryParse(text, style, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
    }
}
