/*
 * Read-only snapshot of one achievement's progress, set once through the constructor; completion
 * is worked out from the percentage and not stored, so 99.9 is still open while 100 or more counts
 * as complete.
 */
namespace Longhaul.Game.Platform.Social;

/// <summary>The local player's progress on one achievement.</summary>
public sealed class SocialAchievement
{
    public SocialAchievement(string id, string title, double percentCompleted, long lastReportedTicks)
    {
        Id = id;
        Title = title;
        PercentCompleted = percentCompleted;
        LastReportedTicks = lastReportedTicks;
    }

    public string Id { get; }
    public string Title { get; }
    public double PercentCompleted { get; }
    public bool Completed => PercentCompleted >= 100.0;
    public long LastReportedTicks { get; }
}
