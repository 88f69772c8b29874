using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Jobs;

public sealed partial class JobFunctions
{
    /// <summary>One achievement reported after a delivery: its identifiers, when it is earned, and its confirmation flag.</summary>
    public sealed record Achievement(string AndroidId, string OtherId, string Flag, Func<bool> Earned);

    /// <summary>In the order they are reported.</summary>
    public static readonly Achievement[] Achievements =
    {
        new(GPGSIds.achievement_on_the_road, "ontheroad", "ondsad3k3kk3xylcn", () => Prefs.CompetedJobs > 0),
        new(GPGSIds.achievement_enthusiastic, "enthusiastic", "ask3xx45abdkl", () => Prefs.CompetedJobs >= 20),
        new(GPGSIds.achievement_workaholic, "workaholic", "asds323fftgyaner", () => Prefs.CompetedJobs >= 50),
        new(GPGSIds.achievement_newbie_driver, "newbiedriver", "r2rkzasd23kbardak", () => Prefs.DistanceDriven >= 1000),
        new(GPGSIds.achievement_traveler, "traveler2", "asd223l23llosmn2saetr", () => Prefs.DistanceDriven > 4999),
        new(GPGSIds.achievement_king_of_the_roads, "kingoftheroads", "asd23asmtnssmmskx34", () => Prefs.DistanceDriven > 9999),
        new(GPGSIds.achievement_beginner, "beginner", "23mmasdm23bergksadse", () => Prefs.Level > 2),
        new(GPGSIds.achievement_trucker, "trucker2", "eldifsadm3m4mdsfm", () => Prefs.Level > 6),
        new(GPGSIds.achievement_expert, "expert", "oyna52ma34bilader", () => Prefs.Level > 11),
        new(GPGSIds.achievement_businessman, "businessman", "isi423cnebak", () => Prefs.MoneyEarnt >= 200000),
        new(GPGSIds.achievement_wealthy, "wealthy", "hadihadi233", () => Prefs.MoneyEarnt >= 500000),
    };

    /// <summary>The identifier an achievement has on the running platform.</summary>
    public static string IdOf(Achievement a) => Application.Platform == RuntimePlatform.Android ? a.AndroidId : a.OtherId;

    /// <summary>
    /// Reports the totals and every newly earned achievement to the social platform; a confirmed
    /// achievement is flagged and never sent again, a failed one is sent after the next delivery.
    /// </summary>
    public void SocialRuvo()
    {
        var platform = SocialPlatform.Active;
        if (!platform.LocalUser.Authenticated) return;
        platform.ReportScore(Prefs.CompetedJobs, GPGSIds.leaderboard_completed_jobs, null);
        platform.ReportScore(Prefs.DistanceDriven, GPGSIds.leaderboard_km_driven, null);
        foreach (var a in Achievements)
        {
            if (!a.Earned() || PlayerPrefs.GetInt(a.Flag, 0) != 0) continue;
            string flag = a.Flag;
            platform.ReportProgress(IdOf(a), 100.0, ok =>
            {
                if (ok) PlayerPrefs.SetInt(flag, 1);
            });
        }
        // Our own platform has a picture on every system, so the panel shows it everywhere.
        if (!isProfileImgSet && platform.LocalUser.Image is { } picture &&
            Transform.Find("Panel/Top/Logo/Mask/Logo")?.GetComponent<Engine.UI.RawImage>() is { } logo)
        {
            logo.Texture = picture;
            isProfileImgSet = true;
        }
    }
}
