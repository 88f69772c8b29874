namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The driving controls "UI/Controls" with their three steering schemes.</summary>
internal static class MainControls
{
    public static void Build(MainSceneBuild b)
    {
    }
}
