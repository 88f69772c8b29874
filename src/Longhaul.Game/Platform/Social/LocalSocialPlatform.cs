using Longhaul.Engine;

namespace Longhaul.Game.Platform.Social;

/// <summary>
/// The social platform of this machine: a local profile, leaderboards and achievements kept in the
/// data directory. Every completion arrives on the frame loop a few frames after the call.
/// Settings: "social.userName" names the profile; "social.failSignIn" and "social.failReports" ("true")
/// make sign-in or reports fail, to try the game's failure paths; "social.latencyFrames" sets the delay.
/// </summary>
public sealed partial class LocalSocialPlatform
{
    public const string UserNameSetting = "social.userName";
    public const string FailSignInSetting = "social.failSignIn";
    public const string FailReportsSetting = "social.failReports";
    public const string LatencySetting = "social.latencyFrames";

    public const string ViewTop = "Top";
    public const string ViewMe = "Me";

    private readonly EngineContext ctx;
    private readonly SocialStore store;
    private readonly Dictionary<string, string> achievementTitles = new(StringComparer.Ordinal);
    private SocialDispatcher? dispatcher;
    private SocialScreens? screens;

    internal LocalSocialPlatform(EngineContext ctx)
    {
        this.ctx = ctx;
        store = new SocialStore(ctx.Prefs.DataDirectory, ctx.Log);
        LocalUser = new SocialLocalUser(this);
    }

    public SocialLocalUser LocalUser { get; }

    /// <summary>Where the platform keeps its data.</summary>
    public string FilePath => store.FilePath;

    /// <summary>Completions still waiting for their frame.</summary>
    public int PendingCompletions => dispatcher is null || dispatcher.IsDestroyed ? 0 : dispatcher.Pending;

    private bool Setting(string key) =>
        ctx.Options.Settings.TryGetValue(key, out var v) && (v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase));

    private int Latency =>
        ctx.Options.Settings.TryGetValue(LatencySetting, out var v) && int.TryParse(v, out int n) && n >= 1 ? Math.Min(n, 600) : 2;

    /// <summary>The name of the local profile: the setting, else the desktop user's name, else "Player".</summary>
    public string ProfileName
    {
        get
        {
            if (ctx.Options.Settings.TryGetValue(UserNameSetting, out var n) && !string.IsNullOrWhiteSpace(n)) return n.Trim();
            string os = Environment.UserName;
            return string.IsNullOrWhiteSpace(os) ? "Player" : os;
        }
    }

    /// <summary>A stable id for a profile name.</summary>
    public static string IdFor(string name) => "L" + ProfilePicture.Hash(name.Trim().ToLowerInvariant()).ToString("x8") +
                                               ProfilePicture.Hash("#" + name.Trim()).ToString("x8");

    /// <summary>Opens the platform's own achievements screen (an in-game panel).</summary>
    public void ShowAchievementsUI() => (screens ??= new SocialScreens(this)).ShowAchievements();

    /// <summary>Opens the platform's own leaderboard screen for a board (the first one reported to when null).</summary>
    public void ShowLeaderboardUI(string? board = null)
    {
        if (string.IsNullOrEmpty(board))
        {
            board = "";
            foreach (var key in store.Data.Scores.Keys)
            {
                board = key;
                break;
            }
        }
        (screens ??= new SocialScreens(this)).ShowLeaderboard(board);
    }

    /// <summary>The open screen's root object, or null.</summary>
    public GameObject? OpenScreen => screens?.Root;

    public void CloseScreens() => screens?.Close();

    /// <summary>Gives names to achievement ids for the achievements screen.</summary>
    public void RegisterAchievement(string id, string title) => achievementTitles[id] = title;

    private void Later(Action call)
    {
        if (dispatcher is null || dispatcher.IsDestroyed)
        {
            var go = new GameObject("Social Platform");
            EngineObject.DontDestroyOnLoad(go);
            dispatcher = go.AddComponent<SocialDispatcher>();
        }
        dispatcher.Post(Time.FrameCount + Latency, call);
    }

    internal void Authenticate(Action<bool, string> callback)
    {
        LocalUser.Authenticating = true;
        bool fail = Setting(FailSignInSetting);
        string name = ProfileName;
        Later(() =>
        {
            LocalUser.Authenticating = false;
            if (fail)
            {
                callback(false, "Sign-in failed.");
                return;
            }
            string id = IdFor(name);
            var data = store.Data;
            var known = data.Profiles.Find(p => p.Id == id);
            if (known is null)
            {
                data.Profiles.Add(new ProfileRecord { Id = id, Name = name });
                store.Save();
            }
            else if (known.Name != name)
            {
                known.Name = name;
                store.Save();
            }
            LocalUser.Id = id;
            LocalUser.UserName = name;
            LocalUser.Image = ProfilePicture.Draw(name);
            LocalUser.Authenticated = true;
            callback(true, "");
        });
    }

    /// <summary>Signs the local user out at once.</summary>
    public void SignOut()
    {
        LocalUser.Authenticated = false;
        LocalUser.Id = "";
        LocalUser.UserName = "";
        LocalUser.Image = null;
    }

    /// <summary>Reports a value to a leaderboard; the board keeps each player's best.</summary>
    public void ReportScore(long value, string board, Action<bool>? callback)
    {
        bool ok = LocalUser.Authenticated && !Setting(FailReportsSetting) && !string.IsNullOrEmpty(board);
        string userId = LocalUser.Id;
        long now = Time.LocalNow.Ticks;
        Later(() =>
        {
            if (ok)
            {
                var data = store.Data;
                if (!data.Scores.TryGetValue(board, out var list)) data.Scores[board] = list = new List<ScoreRecord>();
                var mine = list.Find(s => s.UserId == userId);
                if (mine is null) list.Add(new ScoreRecord { UserId = userId, Value = value, DateTicks = now });
                else if (value > mine.Value)
                {
                    mine.Value = value;
                    mine.DateTicks = now;
                }
                ok = store.Save();
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>Reports progress (percent, 100 = unlocked) on an achievement; progress never goes back.</summary>
    public void ReportProgress(string id, double percent, Action<bool>? callback)
    {
        bool ok = LocalUser.Authenticated && !Setting(FailReportsSetting) && !string.IsNullOrEmpty(id) && !double.IsNaN(percent);
        string userId = LocalUser.Id;
        long now = Time.LocalNow.Ticks;
        Later(() =>
        {
            if (ok)
            {
                var data = store.Data;
                if (!data.Achievements.TryGetValue(userId, out var mine)) data.Achievements[userId] = mine = new Dictionary<string, AchievementRecord>();
                double p = Math.Clamp(percent, 0.0, 100.0);
                if (!mine.TryGetValue(id, out var rec)) mine[id] = new AchievementRecord { Percent = p, DateTicks = now };
                else if (p > rec.Percent)
                {
                    rec.Percent = p;
                    rec.DateTicks = now;
                }
                ok = store.Save();
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>
    /// Loads a leaderboard view: "Top" is the best <paramref name="count"/> entries, "Me" a window of
    /// that size around the local player (the top when they have no entry). Ranking order, rank 1 first.
    /// </summary>
    public void LoadScores(string board, string view, int count, Action<SocialScore[]> callback)
    {
        bool ok = LocalUser.Authenticated;
        string userId = LocalUser.Id;
        Later(() => callback(ok ? Query(board, view, count, userId).Scores : Array.Empty<SocialScore>()));
    }

    /// <summary>As <see cref="LoadScores"/>, with the local player's own entry (null when they have none).</summary>
    public void LoadLeaderboard(string board, string view, int count, Action<SocialScore[], SocialScore?> callback)
    {
        bool ok = LocalUser.Authenticated;
        string userId = LocalUser.Id;
        Later(() =>
        {
            if (!ok)
            {
                callback(Array.Empty<SocialScore>(), null);
                return;
            }
            var (scores, mine) = Query(board, view, count, userId);
            callback(scores, mine);
        });
    }

    private (SocialScore[] Scores, SocialScore? Mine) Query(string board, string view, int count, string userId)
    {
        if (!store.Data.Scores.TryGetValue(board, out var list) || list.Count == 0 || count <= 0) return (Array.Empty<SocialScore>(), null);
        var ordered = new List<ScoreRecord>(list);
        // Higher first; on a tie, whoever got there first.
        ordered.Sort((a, b) => b.Value != a.Value ? b.Value.CompareTo(a.Value) :
            a.DateTicks != b.DateTicks ? a.DateTicks.CompareTo(b.DateTicks) : string.CompareOrdinal(a.UserId, b.UserId));
        int myIndex = ordered.FindIndex(s => s.UserId == userId);
        int start = 0;
        if (view == ViewMe && myIndex >= 0)
        {
            start = Math.Max(0, myIndex - (count - 1) / 2);
            start = Math.Max(0, Math.Min(start, ordered.Count - count));
        }
        int n = Math.Min(count, ordered.Count - start);
        var result = new SocialScore[n];
        for (int i = 0; i < n; i++)
        {
            var r = ordered[start + i];
            result[i] = new SocialScore(board, r.UserId, r.Value, start + i + 1, r.DateTicks);
        }
        SocialScore? mine = myIndex < 0 ? null : new SocialScore(board, userId, ordered[myIndex].Value, myIndex + 1, ordered[myIndex].DateTicks);
        return (result, mine);
    }

    /// <summary>Loads the profiles of the given ids that the platform knows, with their pictures.</summary>
    public void LoadUsers(string[] ids, Action<SocialProfile[]> callback)
    {
        var wanted = ids is null ? Array.Empty<string>() : (string[])ids.Clone();
        Later(() =>
        {
            var found = new List<SocialProfile>();
            foreach (var id in wanted)
            {
                var rec = store.Data.Profiles.Find(p => p.Id == id);
                if (rec is null) continue;
                found.Add(new SocialProfile(rec.Id, rec.Name) { Image = ProfilePicture.Draw(rec.Name) });
            }
            callback(found.ToArray());
        });
    }

    /// <summary>The local player's achievements, reported ones and registered ones not yet begun.</summary>
    public void LoadAchievements(Action<SocialAchievement[]> callback)
    {
        bool ok = LocalUser.Authenticated;
        string userId = LocalUser.Id;
        Later(() => callback(ok ? Achievements(userId) : Array.Empty<SocialAchievement>()));
    }

    internal SocialAchievement[] Achievements(string userId)
    {
        var result = new List<SocialAchievement>();
        store.Data.Achievements.TryGetValue(userId, out var mine);
        foreach (var (id, title) in achievementTitles)
        {
            if (mine is not null && mine.TryGetValue(id, out var rec)) result.Add(new SocialAchievement(id, title, rec.Percent, rec.DateTicks));
            else result.Add(new SocialAchievement(id, title, 0, 0));
        }
        if (mine is not null)
        {
            foreach (var (id, rec) in mine)
            {
                if (!achievementTitles.ContainsKey(id)) result.Add(new SocialAchievement(id, id, rec.Percent, rec.DateTicks));
            }
        }
        return result.ToArray();
    }

    /// <summary>The stored entry of a user on a board, or null (for checks and the screens).</summary>
    public long? StoredScore(string board, string userId)
    {
        if (!store.Data.Scores.TryGetValue(board, out var list)) return null;
        var r = list.Find(s => s.UserId == userId);
        return r?.Value;
    }

    /// <summary>The stored progress of the local user on an achievement, or null.</summary>
    public double? StoredProgress(string userId, string achievementId) =>
        store.Data.Achievements.TryGetValue(userId, out var mine) && mine.TryGetValue(achievementId, out var r) ? r.Percent : null;
}
