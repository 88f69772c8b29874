using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Tests.Menus;

/// <summary>The controls page's keys are the keys the driving scene answers to, before and after a rebind.</summary>
public class KeyBindingsSceneTests
{
    [Fact]
    public void ThePageShowsTheKeysTheDashboardUses()
    {
        var wrong = new List<string>();
        foreach (var s in DashboardShortcut.Defaults())
        {
            string action = s.action == "StartStop" ? "StartEngine" : s.action;
            var listed = KeyBindings.Default(action);
            if (listed != KeyCode.None && listed != s.key) wrong.Add($"{action}: page {listed}, game {s.key}");
        }
        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
    }

    [Theory]
    [InlineData("HazardLights", KeyCode.J)]
    [InlineData("Camera", KeyCode.N)]
    [InlineData("StartEngine", KeyCode.P)]
    [InlineData("Horn", KeyCode.J)]
    [InlineData("Throttle", KeyCode.U)]
    [InlineData("SteerLeft", KeyCode.J)]
    public void AReboundKeyDrivesTheScene(string action, KeyCode key)
    {
        using var h = MenuHost.New();
        Prefs.FirstRun = false;
        h.Host.LoadScene("Main");
        h.Step(2);
        h.Host.Run(() =>
        {
            KeyBindings.Set(action, key);
            KeyBindings.ApplyToScene();
        });
        var keys = h.Host.Run(() =>
        {
            var found = new List<KeyCode>();
            var dash = MenuHost.Get<DashboardButtons>("UI/DashBoard");
            foreach (var s in dash.shortcuts)
                if (s.action == action || action == "StartEngine" && s.action == "StartStop") found.Add(s.key);
            var mb = MenuHost.Get<MobileButtons>("UI/Controls");
            foreach (var p in mb.GetComponentsInChildren<PressButton>(true))
                if ((action, p.GameObject.Name) is ("Horn", "Horn") or ("Throttle", "Gas")) found.Add(p.Key);
            if (action == "SteerLeft") found.Add(mb.desktop.leftKeys[0]);
            return found;
        });
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.Equal(key, k));
    }
}
