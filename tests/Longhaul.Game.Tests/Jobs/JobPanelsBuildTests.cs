using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>The job panels fit whatever the settings panel's builder made before them.</summary>
public class JobPanelsBuildTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void PanelsBuildUnderAnActiveOrMissingSettingsPanel(bool settingsMade, bool navigationMade)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-jobpanels-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false });
        using var scope = host.Context.Bind();
        host.Context.Scenes.Register("PanelsOnly", _ => Build(settingsMade, navigationMade));
        host.LoadScene("PanelsOnly");
        host.Step(2);
        var nav = host.Find("UI/SettingsPanel/Navigation")!;
        Assert.Single(host.Find("UI/SettingsPanel")!.GetComponentsInChildren<JobList>(true));
        Assert.Equal(settingsMade, host.Find("UI/SettingsPanel")!.ActiveSelf);
        foreach (var path in new[] { "Jobs/ScrollView/Viewport/Content", "Jobs/GetJob/Button", "Jobs/Header/Block/Text", "Jobs/GoToCity",
                     "Jobs/Warn/Sure/Yes", "Jobs/Warn/NotOk/Ad/Text", "Jobs/JobFromAd", "Company/Content/Vals/DistanceDrivenVal",
                     "Panel/NoJob/Button", "Panel/CurrentJob/Perc/Fill Area/Fill/Km", "Panel/CurrentJob/Warn/Sure/Text",
                     "Panel/Profile/Panel/Balance", "Nav/RawImage" })
            Assert.True(nav.Transform.Find(path) is not null, path);
        foreach (var path in new[] { "UI/JobDone/Panel/Top/Logo/Ring", "UI/JobDone/Panel/Content/TotalXP", "UI/JobDone/Panel/Double/Text",
                     "UI/Autopark/Bg/Slider", "UI/Autopark/Bg/Wrong", "UI/ShowJobList/Bg/Yes" })
            Assert.False(host.Find(path) is null, path);
        Assert.False(host.Find("UI/JobDone")!.ActiveSelf);
        Assert.False(host.Find("UI/Autopark")!.ActiveSelf);
        Assert.False(host.Find("UI/ShowJobList")!.ActiveSelf);
        // Usable at once: outside every city the list page shows its hint.
        host.Run(() => nav.GetComponent<JobList>()!.SetList());
        Assert.True(host.Find("UI/SettingsPanel/Navigation/Jobs/GoToCity")!.ActiveSelf);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static IEnumerable<float> Build(bool settingsMade, bool navigationMade)
    {
        var b = new MainSceneBuild();
        if (settingsMade)
        {
            var settings = b.Ui.Panel("SettingsPanel", Place.Fill());
            if (navigationMade) settings.Panel("Navigation", Place.Fill());
        }
        MainJobPanels.Build(b);
        yield return 1f;
    }
}
