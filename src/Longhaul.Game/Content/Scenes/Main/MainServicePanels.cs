namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The service, road-assistance and tow panels.</summary>
internal static class MainServicePanels
{
    public static void Build(MainSceneBuild b)
    {
    }
}
