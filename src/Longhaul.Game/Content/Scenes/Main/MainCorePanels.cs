namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The panels the scene's controller relies on: the start button, "Warn", the tutorial's place.</summary>
internal static class MainCorePanels
{
    public static void Build(MainSceneBuild b)
    {
    }
}
