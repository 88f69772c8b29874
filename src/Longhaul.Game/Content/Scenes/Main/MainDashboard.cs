namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The dashboard "UI/DashBoard" with its gauges, labels and buttons.</summary>
internal static class MainDashboard
{
    public static void Build(MainSceneBuild b)
    {
    }
}
