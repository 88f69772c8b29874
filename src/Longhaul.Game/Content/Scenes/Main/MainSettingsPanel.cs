namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The in-game panel "UI/SettingsPanel" and the pause button "UI/Pause".</summary>
internal static class MainSettingsPanel
{
    public static void Build(MainSceneBuild b)
    {
    }
}
