using Longhaul.Engine;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Automation;

/// <summary>
/// Reads the saved game afresh from its file, through a second connection, and lists every value that
/// differs from what the running game holds: a value the game set that never reached the file is lost.
/// </summary>
public static class SoakSaveCheck
{
    /// <summary>The differences ("key: held X, saved Y"), empty when the file and the game agree; for the bound context.</summary>
    public static List<string> Differences(out int valuesCompared)
    {
        var ctx = EngineContext.Current;
        var lost = new List<string>();
        valuesCompared = 0;
        var prefs = ctx.Prefs;
        prefs.Save();
        var notes = new List<string>();
        using var db = KeyValueDatabase.Open(prefs.Database.FilePath, (_, text) => notes.Add(text), recover: false);
        if (!db.IsReadable)
        {
            lost.Add("the saved game cannot be read again: " + string.Join("; ", notes));
            return lost;
        }

        // The plain store: every stored row must read back as the value the game holds under its key.
        foreach (var row in db.Table(PrefsState.TableName).ReadAll())
        {
            valuesCompared++;
            string saved = Plain(row);
            string held = prefs.TryGetValue(row.Key, out var v) ? v.Kind + " " + v : "nothing";
            if (saved != held) lost.Add($"{row.Key}: held {held}, saved {saved}");
        }

        // The obscured store, both ways: what the game holds against what the file opens to.
        var live = ObscuredPrefs.Store;
        var key = ObscuredKeyFile.Load(prefs.DataDirectory, (_, text) => notes.Add(text), create: false);
        using var again = new ObscuredStore(db, null, key, (_, text) => notes.Add(text));
        if (key is not null) System.Security.Cryptography.CryptographicOperations.ZeroMemory(key);
        var reread = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, e) in again.Entries) reread[k] = Text(e);
        foreach (var (k, e) in live.Entries)
        {
            valuesCompared++;
            string held = Text(e);
            if (!reread.Remove(k, out var saved)) lost.Add($"{k}: held {held}, not saved");
            else if (saved != held) lost.Add($"{k}: held {held}, saved {saved}");
        }
        foreach (var (k, saved) in reread) lost.Add($"{k}: saved {saved}, not held");
        return lost;
    }

    // Read as the store reads a row when the game starts.
    private static string Plain(StoredRow row)
    {
        PrefValue? v = ((PrefKind)row.Type, row.Value) switch
        {
            (PrefKind.Int, long l) when l >= int.MinValue && l <= int.MaxValue => PrefValue.FromInt((int)l),
            (PrefKind.Float, double d) => PrefValue.FromFloat((float)d),
            (PrefKind.Float, long l) => PrefValue.FromFloat(l),
            (PrefKind.String, string s) => PrefValue.FromString(s),
            _ => null,
        };
        return v is { } value ? value.Kind + " " + value : "an unknown form";
    }

    private static string Text(ObscuredStore.Entry e) =>
        e.Unreadable ? "unreadable" : $"{e.Kind} {e.Bits} {e.Vector} {e.Text}";
}
