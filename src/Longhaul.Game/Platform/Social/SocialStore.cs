/*
 * Loads the social data once, when the store is built, and writes all of it back on each Save.
 * Callers change the objects in Data and then call Save; until then a change lives in memory only.
 * Loading walks the JSON entry by entry and sorts trouble into three kinds: a file that cannot be
 * opened stays untouched, one that cannot be parsed is moved aside, and one with some broken
 * entries is copied before use. If the old content cannot be preserved that way, `keepFile` turns
 * off writing for the whole run. The record classes at the end give the JSON its shape.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Social;

/// <summary>
/// The platform's data on disk: known profiles, leaderboard entries and achievement progress, as one
/// JSON file in the data directory. Each change is written at once, through a temporary file, so a
/// killed game never leaves half a file; a file that cannot be read is set aside and the game starts fresh.
/// </summary>
internal sealed class SocialStore
{
    public const string FileName = "social.json";

    private readonly string path;
    private readonly EngineLog log;

    public SocialStore(string dataDirectory, EngineLog log)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.log = log;
        // Load uses path and log and may set keepFile, so it has to come after both assignments.
        Data = Load();
    }

    // Far beyond what a player's profiles, boards and achievements take; a bigger file is not ours.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    // The file exists but could not be read (permissions, a failing disk): it is never written over.
    private bool keepFile;
    /// <summary>
    /// Limits the "not written this run" warning to the first refused save.
    /// </summary>
    private bool keepReported;
    /// <summary>
    /// True from the first failed write until one succeeds, so a stretch of failures logs one
    /// warning and one recovery message.
    /// </summary>
    private bool writeFailing;

    public SocialData Data { get; private set; }

    public string FilePath => path;

    /// <summary>
    /// Always hands back usable data, empty if need be. A missing file is the normal first run and
    /// logs nothing.
    /// </summary>
    private SocialData Load()
    {
        byte[] bytes;
        try
        {
            // File.Exists is false for a directory, so without this test one would pass for a
            // missing file. The exception goes to the catch below, which turns off writing.
            if (Directory.Exists(path)) throw new IOException("it is a directory");
            if (!File.Exists(path)) return new SocialData();
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // CanSeek comes first because Length throws on a stream that cannot seek, such as a
            // pipe.
            if (!fs.CanSeek || fs.Length > MaxFileBytes) return SetAside($"it is not a file of a sane size");
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepFile = true;
            log.Warning($"Social data '{path}' exists but cannot be read ({e.Message}); it is left as it is and this run keeps its social data in memory.");
            return new SocialData();
        }
        SocialData data;
        var dropped = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // Valid JSON may still be an array or a bare number, on which the property lookups in
            // Read would throw an exception not caught here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return SetAside("it is not a JSON object");
            // Read must copy all it keeps, since the elements are unusable once doc is disposed.
            data = Read(doc.RootElement, dropped);
        }
        catch (JsonException e)
        {
            return SetAside(e.Message);
        }
        if (dropped.Count > 0)
        {
            // The file is rewritten without them on the next change: keep it as it was first.
            string backup = KeyValueDatabase.AsideName(path, "dropped");
            string kept;
            try
            {
                // Copy does not overwrite: an existing file of that name raises an IOException and
                // ends in the catch below.
                File.Copy(path, backup);
                kept = $"the file as it was is kept as {Path.GetFileName(backup)}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // With no backup, the next save would wipe out the dropped entries for good.
                keepFile = true;
                kept = $"it could not be copied aside ({e.Message}), so it is left as it is and this run keeps its social data in memory";
            }
            log.Warning($"Social data had {dropped.Count} entries that cannot be read ({string.Join(", ", dropped.Take(3))}{(dropped.Count > 3 ? ", ..." : "")}); they are left out, and {kept}.");
        }
        return data;
    }

    /// <summary>
    /// Once the file has been moved, its name is free and Save may write a new one. A null from
    /// MoveAside means it is still there, so writing is turned off instead.
    /// </summary>
    private SocialData SetAside(string why)
    {
        string? aside = KeyValueDatabase.MoveAside(path, "unreadable");
        if (aside is null)
        {
            keepFile = true;
            log.Warning($"Social data could not be read ({why}) nor set aside; it is left as it is and this run keeps its social data in memory.");
        }
        else
        {
            log.Warning($"Social data could not be read ({why}); kept as {Path.GetFileName(aside)} and started fresh.");
        }
        return new SocialData();
    }

    /// <summary>Reads entry by entry, so one broken entry costs only itself; what is left out is named in <paramref name="dropped"/>.</summary>
    private static SocialData Read(JsonElement root, List<string> dropped)
    {
        var d = new SocialData();
        // A section that is missing or null counts as empty, not as damage; one of the wrong kind
        // is dropped whole, under a single name.
        if (root.TryGetProperty("Profiles", out var profiles) && profiles.ValueKind != JsonValueKind.Null)
        {
            if (profiles.ValueKind != JsonValueKind.Array) dropped.Add("Profiles");
            else
            {
                int i = 0;
                foreach (var e in profiles.EnumerateArray())
                {
                    var p = Entry(e, SocialJson.Default.ProfileRecord);
                    // An empty name is accepted, an empty id is not, as other records refer to
                    // users by id.
                    if (p is null || string.IsNullOrEmpty(p.Id) || p.Name is null) dropped.Add($"Profiles[{i}]");
                    else d.Profiles.Add(p);
                    // Broken entries are counted too, so "Profiles[2]" is the third element in the
                    // file, whatever was dropped before it.
                    i++;
                }
            }
        }
        if (root.TryGetProperty("Scores", out var scores) && scores.ValueKind != JsonValueKind.Null)
        {
            if (scores.ValueKind != JsonValueKind.Object) dropped.Add("Scores");
            else
            {
                foreach (var board in scores.EnumerateObject())
                {
                    if (board.Value.ValueKind != JsonValueKind.Array)
                    {
                        dropped.Add($"Scores.{Shown(board.Name)}");
                        continue;
                    }
                    var list = new List<ScoreRecord>();
                    int i = 0;
                    foreach (var e in board.Value.EnumerateArray())
                    {
                        var s = Entry(e, SocialJson.Default.ScoreRecord);
                        if (s is null || string.IsNullOrEmpty(s.UserId)) dropped.Add($"Scores.{Shown(board.Name)}[{i}]");
                        else list.Add(s);
                        i++;
                    }
                    // A board whose entries were all dropped stays as an empty list; if the file
                    // repeats a board name, the last one wins.
                    d.Scores[board.Name] = list;
                }
            }
        }
        if (root.TryGetProperty("Achievements", out var achievements) && achievements.ValueKind != JsonValueKind.Null)
        {
            if (achievements.ValueKind != JsonValueKind.Object) dropped.Add("Achievements");
            else
            {
                foreach (var user in achievements.EnumerateObject())
                {
                    if (user.Value.ValueKind != JsonValueKind.Object)
                    {
                        dropped.Add($"Achievements.{Shown(user.Name)}");
                        continue;
                    }
                    var mine = new Dictionary<string, AchievementRecord>(StringComparer.Ordinal);
                    foreach (var a in user.Value.EnumerateObject())
                    {
                        var rec = Entry(a.Value, SocialJson.Default.AchievementRecord);
                        // A number such as 1e999 can read as infinity, which the serializer
                        // refuses to write; kept, it would make later saves throw.
                        if (rec is null || !double.IsFinite(rec.Percent)) dropped.Add($"Achievements.{Shown(user.Name)}.{Shown(a.Name)}");
                        else mine[a.Name] = rec;
                    }
                    d.Achievements[user.Name] = mine;
                }
            }
        }
        return d;
    }

    /// <summary>
    /// Returns null for anything that does not fit the type, such as text where a number belongs,
    /// and the caller records the drop. Missing properties keep their defaults, so a score without
    /// a UserId arrives with "" and is refused by the caller's check.
    /// </summary>
    private static T? Entry<T>(JsonElement e, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        try
        {
            return e.Deserialize(type);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps long keys from the file from flooding the log: at most 40 characters and three dots.
    /// </summary>
    private static string Shown(string name) => name.Length <= 40 ? name : name[..40] + "...";

    /// <summary>Writes everything; returns false (and logs) when the disk refuses.</summary>
    public bool Save()
    {
        if (keepFile)
        {
            if (!keepReported) log.Warning($"Social data '{path}' is not written this run, so the file that could not be read is not replaced.");
            keepReported = true;
            return false;
        }
        string tmp = path + ".tmp";
        try
        {
            // Create yields a message on trouble and null otherwise; throwing it sends it through
            // the same once-only logging as other write errors.
            if (DataDirectories.Create(Path.GetDirectoryName(path)!) is { } problem) throw new IOException(problem);
            File.WriteAllText(tmp, JsonSerializer.Serialize(Data, SocialJson.Default.SocialData));
            // The old file is replaced only after the new text is completely written, so a failure
            // before this step leaves it as it was. The temporary file sits in the same directory,
            // which keeps the move on one volume.
            File.Move(tmp, path, true);
            if (writeFailing) log.Info("Social data is being written again.");
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per stretch of trouble, not once per report.
            if (!writeFailing) log.Warning($"Social data could not be written: {e.Message}");
            writeFailing = true;
            return false;
        }
    }
}

/// <summary>
/// Property names double as JSON keys, and Read looks up the three collections by literal name:
/// renaming one here without changing Read would make existing data load as empty.
/// </summary>
internal sealed class SocialData
{
    public int Version { get; set; } = 1;
    public List<ProfileRecord> Profiles { get; set; } = new();

    /// <summary>Leaderboard id → entries, one per user (their best).</summary>
    public Dictionary<string, List<ScoreRecord>> Scores { get; set; } = new();

    /// <summary>User id → achievement id → progress.</summary>
    public Dictionary<string, Dictionary<string, AchievementRecord>> Achievements { get; set; } = new();
}

internal sealed class ProfileRecord
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
}

/// <summary>
/// Rank is not stored here; the record holds only the user, the value and its time.
/// </summary>
internal sealed class ScoreRecord
{
    public string UserId { get; set; } = "";
    public long Value { get; set; }
    public long DateTicks { get; set; }
}

internal sealed class AchievementRecord
{
    /// <summary>
    /// Finite after loading, as Read drops other values.
    /// </summary>
    public double Percent { get; set; }
    public long DateTicks { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SocialData))]
[JsonSerializable(typeof(ProfileRecord))]
[JsonSerializable(typeof(ScoreRecord))]
[JsonSerializable(typeof(AchievementRecord))]
internal sealed partial class SocialJson : JsonSerializerContext
{
}
