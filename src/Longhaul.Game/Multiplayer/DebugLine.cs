using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Multiplayer;

/// <summary>The on-screen debug line "UI/debug": shown and written on demand.</summary>
public static class DebugLine
{
    public static void Show(string s)
    {
        var line = GameObject.Find("UI/debug");
        if (line is null) return;
        line.SetActive(true);
        if (line.GetComponent<Text>() is { } t) t.Value = s;
    }
}
