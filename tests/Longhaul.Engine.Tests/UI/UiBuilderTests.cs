/*
 * Builds a whole dashboard and settings panel through UiBuilder, then drives it as a player would.
 * TestHost supplies the window and the input; the test builds the tree, steps one frame, then
 * clicks and touches widgets by their path of names. Callbacks write to local variables and to the
 * Receiver, and the asserts read those. The checks share one screen, so closing the settings panel
 * has to come last.
 */
using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class UiBuilderTests
{
    /// <summary>
    /// Target for the button bound by method name: "OnPause" is passed as a string, so renaming the
    /// private method still compiles but breaks the click.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public int Pauses;
        private void OnPause() => Pauses++;
    }

    [Fact]
    public void ADashboardOfTwentyWidgetsReadsAsTwentyLinesAndWorks()
    {
        using var t = new TestHost();
        var receiver = new GameObject("Game").AddComponent<Receiver>();
        int horn = 0;
        // Starts at -1, outside the slider's 0 to 10, as mode starts outside the group's indexes,
        // so a callback that never ran can't pass for a real value.
        float volume = -1;
        int mode = -1;

        var ui = UiBuilder.Canvas("UI");
        var dash = ui.Panel("DashBoard", Place.Bottom(0, 0, 1920, 300), new Color(0, 0, 0, 0.4f));
        var speed = dash.Label("Speed", Place.Center(0, 40, 300, 120), "0", 96);
        dash.Label("Unit", Place.Center(0, -40, 300, 50), "km/h", 32);
        var fuel = dash.Fill("Fuel", Place.Left(40, 0, 200, 200), FillMethod.Radial360, 0.75f, SpriteKit.Ring(128, 0.15f), Color.Yellow, FillOrigin.Radial360Bottom);
        dash.Image("FuelIcon", Place.Left(115, 0, 50, 50), SpriteKit.Fuel(64));
        dash.Image("Gauge", Place.Right(-40, 0, 240, 240), SpriteKit.GaugeFace(256));
        dash.Button("Horn", Place.Right(-320, 60, 100, 100), null, () => horn++, SpriteKit.Horn(64));
        dash.Button("Pause", Place.Right(-320, -60, 100, 100), null, receiver, "OnPause", SpriteKit.Pause(64));
        var gas = dash.PressButton("Gas", Place.Right(-450, 0, 100, 200), SpriteKit.RoundedRect(64, 64, 12), KeyCode.W);
        dash.PressButton("Brake", Place.Right(-570, 0, 100, 200), SpriteKit.RoundedRect(64, 64, 12), KeyCode.S);
        var top = ui.Panel("Top", Place.TopStrip(0, 120), new Color(0, 0, 0, 0.5f));
        top.Label("Money", Place.TopLeft(25, -20, 500, 80), "<color=#00FF00>$</color> 1,000", 48, TextAnchor.MiddleLeft);
        top.Image("Left", Place.Top(-80, -20, 80, 80), SpriteKit.Indicator(true, 64), Color.Green);
        top.Image("Right", Place.Top(80, -20, 80, 80), SpriteKit.Indicator(false, 64), Color.Green);
        var settings = ui.Panel("Settings", Place.Center(0, 100, 900, 500), new Color(0.1f, 0.1f, 0.1f, 0.9f), null, group: true);
        settings.Label("Title", Place.TopStrip(-10, 80), "Settings", 48);
        settings.Slider("Volume", Place.Top(0, -120, 700, 60), 0, 10, 5, true, v => volume = v);
        settings.ToggleGroup("Gearbox", Place.Top(0, -220, 700, 90), new[] { "Auto", "Manual" }, 0, i => mode = i);
        settings.InputField("Name", Place.Top(0, -340, 700, 80), "Your name", 12);
        settings.Button("Close", Place.Bottom(0, 20, 300, 80), "Close", () => settings.Rect.GameObject.SetActive(false));
        t.Step();

        Assert.Equal(Color.White, speed.Color);
        Assert.Equal(0.75f, fuel.FillAmount);
        // The right edge is 1920 - 450 = 1470, so the left is 1370. The panel starts at 1080 - 300
        // = 780, and centring 200 in 300 adds 50, so y is 830.
        Assert.Equal(new Rect(1920 - 450 - 100, 1080 - 300 + 50, 100, 200), t.Host.GetScreenRect("UI/DashBoard/Gas"));
        t.Host.Click("UI/DashBoard/Horn");
        t.Host.Click("UI/DashBoard/Pause");
        Assert.Equal((1, 1), (horn, receiver.Pauses));
        t.Host.TouchDown(2, "UI/DashBoard/Gas");
        Assert.True(gas.IsPressed);
        t.Host.TouchUp(2);
        t.Host.Click("UI/Settings/Gearbox/Manual");
        Assert.Equal(1, mode);
        var vol = t.Host.GetScreenRect("UI/Settings/Volume");
        // One pixel inside the right edge is 699/700 of the range, about 9.99, which whole numbers
        // round to 10.
        t.Host.Click(new Vector2(vol.XMax - 1, vol.Center.Y));
        Assert.Equal(10f, volume);
        t.Host.Click("UI/Settings/Close");
        Assert.False(GameObject.Find("UI/Settings")!.ActiveSelf);
        // With the panel gone nothing of it is hit or drawn any more.
        Assert.Null(t.Context.Ui.Raycast(vol.Center));
    }
}
