namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The garage tab's catalogue, detail and customisation panels.</summary>
internal static class MainGaragePanels
{
    public static void Build(MainSceneBuild b)
    {
    }
}
