using Longhaul.Game.Garage;

namespace Longhaul.Game.Multiplayer;

/// <summary>The on-screen debug line "UI/debug": shown and written on demand.</summary>
public static class DebugLine
{
    public static void Show(string s) => Custom.Debug(s);
}
