namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The ad objects under "Assets/Ads" and the on-screen debug line.</summary>
internal static class MainAdObjects
{
    public static void Build(MainSceneBuild b)
    {
    }
}
