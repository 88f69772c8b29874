using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Jobs;

namespace Longhaul.Bench;

/// <summary>
/// The job market: one list build (draws, shuffle, eight items made from the template and filled)
/// for a city with eight destinations, on the driving scene's real job panels.
/// </summary>
public sealed class JobsSuite : IFigureSuite
{
    public string Name => "jobs";

    public void Run(FigureWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-jobs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false });
            using var _ = host.Context.Bind();
            host.Context.Scenes.Register("JobsBench", Build);
            host.LoadScene("JobsBench");
            host.Step(2);
            var market = GameObject.Find("UI/SettingsPanel/Navigation")!.GetComponent<JobList>()!;
            GameObject.Find("UI/SettingsPanel")!.SetActive(true);
            Prefs.CurrentCity = "Toronto";
            Prefs.Level = 30;
            market.SetList();
            // Items of earlier builds wait for the frame's end to be destroyed: step now and then, outside the timing.
            int n = 0;
            output.Figure("jobs.build_list_8", Measure.MedianSeconds(() =>
            {
                market.RefreshList();
                if (++n % 20 == 0) host.Step();
            }) * 1e3, "ms");
            output.Figure("jobs.build_list_8_alloc", Measure.BytesPerCall(() => market.RefreshList()) / 1024.0, "KiB");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static IEnumerable<float> Build(Scene scene)
    {
        var b = new MainSceneBuild();
        MainJobPanels.Build(b);
        var toronto = MainSceneBuild.Child(b.AreaCities, "Toronto");
        var jobs = new List<SetCity.Job>();
        foreach (var c in Enum.GetValues<Custom.Cities>())
        {
            if (c != Custom.Cities.Toronto) jobs.Add(new SetCity.Job { City = c, Km = 300 + 100 * (int)c });
        }
        toronto.AddComponent<SetCity>().jobs = jobs.ToArray();
        yield return 1f;
    }
}
