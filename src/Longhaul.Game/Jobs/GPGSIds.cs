/*
 * Holds the identifier strings that JobFunctions reports under. SocialRuvo sends both leaderboard
 * scores with these on each platform, while an achievement uses its constant only on Android and a
 * separate identifier elsewhere. The strings must match those registered with the social platform.
 */
namespace Longhaul.Game.Jobs;

/// <summary>The social platform's identifiers of the game's leaderboards and achievements.</summary>
public static class GPGSIds
{
    /// <summary>
    /// Receives the running total of completed jobs, not the increase since the last report.
    /// </summary>
    public const string leaderboard_completed_jobs = "longhaul.leaderboard.completed_jobs";
    /// <summary>
    /// Receives the total distance driven, likewise after each delivery.
    /// </summary>
    public const string leaderboard_km_driven = "longhaul.leaderboard.km_driven";
    public const string achievement_on_the_road = "longhaul.achievement.on_the_road";
    public const string achievement_enthusiastic = "longhaul.achievement.enthusiastic";
    public const string achievement_workaholic = "longhaul.achievement.workaholic";
    public const string achievement_newbie_driver = "longhaul.achievement.newbie_driver";
    public const string achievement_traveler = "longhaul.achievement.traveler";
    public const string achievement_king_of_the_roads = "longhaul.achievement.king_of_the_roads";
    public const string achievement_beginner = "longhaul.achievement.beginner";
    public const string achievement_trucker = "longhaul.achievement.trucker";
    public const string achievement_expert = "longhaul.achievement.expert";
    public const string achievement_businessman = "longhaul.achievement.businessman";
    public const string achievement_wealthy = "longhaul.achievement.wealthy";
    public const string achievement_truck_stacker = "longhaul.achievement.truck_stacker";
    public const string achievement_trailer_stacker = "longhaul.achievement.trailer_stacker";
}
