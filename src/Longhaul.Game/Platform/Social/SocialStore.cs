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
        Data = Load();
    }

    public SocialData Data { get; private set; }

    public string FilePath => path;

    private SocialData Load()
    {
        if (!File.Exists(path)) return new SocialData();
        try
        {
            var data = JsonSerializer.Deserialize(File.ReadAllText(path), SocialJson.Default.SocialData);
            return Sanitise(data ?? new SocialData());
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = path + ".unreadable";
            log.Warning($"Social data could not be read ({e.Message}); kept as {Path.GetFileName(aside)} and started fresh.");
            try
            {
                File.Move(path, aside, true);
            }
            catch (IOException)
            {
            }
            return new SocialData();
        }
    }

    /// <summary>Drops entries a hand-edited file may have broken, keeping everything else.</summary>
    private static SocialData Sanitise(SocialData d)
    {
        d.Profiles ??= new List<ProfileRecord>();
        d.Profiles.RemoveAll(p => p is null || string.IsNullOrEmpty(p.Id) || p.Name is null);
        d.Scores ??= new Dictionary<string, List<ScoreRecord>>();
        foreach (var key in d.Scores.Keys.ToArray())
        {
            var list = d.Scores[key];
            if (list is null)
            {
                d.Scores.Remove(key);
                continue;
            }
            list.RemoveAll(s => s is null || string.IsNullOrEmpty(s.UserId));
        }
        d.Achievements ??= new Dictionary<string, Dictionary<string, AchievementRecord>>();
        foreach (var key in d.Achievements.Keys.ToArray())
        {
            if (d.Achievements[key] is null) d.Achievements.Remove(key);
        }
        return d;
    }

    /// <summary>Writes everything; returns false (and logs) when the disk refuses.</summary>
    public bool Save()
    {
        string tmp = path + ".tmp";
        try
        {
            if (DataDirectories.Create(Path.GetDirectoryName(path)!) is { } problem) throw new IOException(problem);
            File.WriteAllText(tmp, JsonSerializer.Serialize(Data, SocialJson.Default.SocialData));
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Social data could not be written: {e.Message}");
            return false;
        }
    }
}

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

internal sealed class ScoreRecord
{
    public string UserId { get; set; } = "";
    public long Value { get; set; }
    public long DateTicks { get; set; }
}

internal sealed class AchievementRecord
{
    public double Percent { get; set; }
    public long DateTicks { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SocialData))]
internal sealed partial class SocialJson : JsonSerializerContext
{
}
