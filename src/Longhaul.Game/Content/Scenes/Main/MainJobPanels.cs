namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The job market, current job, job-done and parking panels, and the job-list prompt.</summary>
internal static class MainJobPanels
{
    public static void Build(MainSceneBuild b)
    {
    }
}
