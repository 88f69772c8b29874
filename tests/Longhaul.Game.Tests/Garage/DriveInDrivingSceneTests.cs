/*
 * Boots the game headless on a data directory of its own, loads the Main scene and switches trucks
 * through real menu clicks, then checks that the city object around the truck is still active.
 * Preferences are written before the scene loads, and frames are stepped after opening the panel
 * and after changing the tab, so the widgets are up before they are clicked.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Garage;

/// <summary>Switching trucks in the pause menu of the real driving scene.</summary>
public class DriveInDrivingSceneTests
{
    [Theory]
    [InlineData("Daf")]
    [InlineData("Volvo")]
    public void TheWorldAroundStaysShownWhenAnotherTruckTakesThePlace(string truck)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-drive-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        host.Run(() =>
        {
            Prefs.FirstRun = false;
            Prefs.Level = 12;
            Prefs.SetTruckBought("Renault");
            // Marking the truck as bought lets the test go straight to DriveButton, with no
            // purchase in between.
            Prefs.SetTruckBought(truck);
        });
        host.LoadScene("Main");
        host.Step(30);
        Assert.True(host.Run(() => GameObject.Find("Map/Cities/Toronto")!.ActiveSelf));
        Assert.Equal("Toronto", host.Run(() => Prefs.CurrentCity));

        var panel = host.Run(() => GameObject.Find("UI")!.Transform.Find("SettingsPanel")!.GameObject);
        host.Run(() => panel.SetActive(true));
        host.Step(2);
        host.Click("UI/SettingsPanel/Tabs/Garage");
        host.Step(2);
        host.Click("UI/SettingsPanel/Garage/Garage/ScrollView/Viewport/Content/" + truck);
        host.Click("UI/SettingsPanel/Garage/Garage/Detail/Panel/DriveButton");
        host.Run(() => panel.SetActive(false));
        // Thirty frames of 0.02 s give 0.6 s of game time, so a city hidden some frames after the
        // switch is caught too.
        host.Step(30);
        host.Run(() =>
        {
            Assert.Equal(truck, Prefs.CurrentTruck);
            Assert.NotNull(GameObject.Find("Truck/" + truck));
            Assert.True(GameObject.Find("Map/Cities/Toronto")!.ActiveSelf, "the city around the truck was hidden");
            Assert.Equal("Toronto", Prefs.CurrentCity);
        });
        // The host is disposed only when the method returns, after this line, so a file it still
        // holds can make the delete throw. A leftover temp folder must not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
