namespace Longhaul.Game.Platform.Social;

/// <summary>One entry of a leaderboard: who, where they rank, how much.</summary>
public sealed class SocialScore
{
    public SocialScore(string leaderboardId, string userId, long value, int rank, long dateTicks)
    {
        LeaderboardId = leaderboardId;
        UserId = userId;
        Value = value;
        Rank = rank;
        DateTicks = dateTicks;
    }

    public string LeaderboardId { get; }
    public string UserId { get; }
    public long Value { get; }

    /// <summary>1 for the best.</summary>
    public int Rank { get; }

    /// <summary>When the value was reported (local date and time in ticks).</summary>
    public long DateTicks { get; }

    public string FormattedValue => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override string ToString() => $"#{Rank} {UserId} {Value}";
}
