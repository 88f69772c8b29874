using System.Reflection;

namespace Longhaul.Game.Menus;

/// <summary>
/// The distance-driven leaderboard's identifier: the one the deliveries report to (the game's
/// identifier table, when it is built in), else the board's own name.
/// </summary>
public static class LeaderboardIds
{
    private static readonly Lazy<string> kmDriven = new(() => FromTable("leaderboard_km_driven") ?? "leaderboard_km_driven");

    public static string KmDriven => kmDriven.Value;

    private static string? FromTable(string name)
    {
        foreach (var t in typeof(LeaderboardIds).Assembly.GetTypes())
        {
            if (t.Name != "GPGSIds") continue;
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Static);
            if (f?.GetValue(null) is string s && s.Length > 0) return s;
        }
        return null;
    }
}
