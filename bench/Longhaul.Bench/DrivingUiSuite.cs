using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Game.Content.DrivingControls;
using Longhaul.Game.Driving;

namespace Longhaul.Bench;

/// <summary>
/// The driving panels (dashboard and controls) of one of the game's trucks, headless: a frame with the
/// panels against the same frame with them switched off, in alternating batches so both see the same
/// machine, while the keys are held, the hazards blink and the speed sweeps 0 to 199 km/h. Also the
/// bytes a frame allocates and how many speed texts the display formatted.
/// </summary>
public sealed class DrivingUiSuite : IFigureSuite
{
    public string Name => "driving-ui";

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-bench-driving-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false });
        host.LoadScene(CabControlsScene.Name);
        host.Step();
        var car = host.Run(() => PlayerVehicle.Find())!;
        var inputs = host.Run(() => GameObject.Find("UI/DashBoard")!.GetComponent<DashboardInputs>())!;
        var dash = host.Find("UI/DashBoard")!;
        var controls = host.Find("UI/Controls")!;
        host.Run(() => car.Rigidbody!.IsKinematic = true);
        host.PressKey(KeyCode.H);
        host.Input.KeyDown(KeyCode.W);
        host.Input.KeyDown(KeyCode.D);
        float kmh = 0f;
        void Frame()
        {
            kmh = (kmh + 0.37f) % 199.9f;
            car.speed = kmh;
            car.Drivetrain.EngineRpm = 600f + kmh * 8f;
            host.Step();
        }
        void Panels(bool on) => host.Run(() =>
        {
            dash.SetActive(on);
            controls.SetActive(on);
        });

        var with = new List<double>();
        var without = new List<double>();
        for (int round = 0; round < 6; round++)
        {
            Panels(true);
            with.Add(Measure.MedianSecondsBatched(Frame, batch: 60, batches: 15));
            Panels(false);
            without.Add(Measure.MedianSecondsBatched(Frame, batch: 60, batches: 15));
        }
        Panels(true);
        int formatted = inputs.FormattedTexts;
        double bytes = Measure.BytesPerCall(Frame, 1200);
        with.Sort();
        without.Sort();
        double on = with[with.Count / 2], off = without[without.Count / 2];
        output.Figure("driving-ui.frame.with-panels", on * 1e3, "ms");
        output.Figure("driving-ui.frame.without-panels", off * 1e3, "ms");
        output.Figure("driving-ui.panels.per-frame", (on - off) * 1e3, "ms");
        output.Figure("driving-ui.frame.alloc", bytes, "bytes");
        output.Figure("driving-ui.speed-texts-formatted", inputs.FormattedTexts - formatted, "texts");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
