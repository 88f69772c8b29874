using Longhaul.Engine;

namespace Longhaul.Game.Tests.Driving;

public class DrivingUiAllocationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The driving panels' frames allocate nothing while the truck is driven with the keys, signals
    /// blink and the speed sweeps the whole table (0 to 199 km/h); no speed text is formatted. The
    /// quietest of three windows is judged, so a one-off pool growth elsewhere is not taken for
    /// per-frame work.
    /// </summary>
    [Fact]
    public void DisplayStepsUpTo199AllocateAndFormatNothing()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        rig.Tap(KeyCode.H);
        rig.Input.KeyDown(KeyCode.W);
        rig.Input.KeyDown(KeyCode.D);
        float kmh = 0f;
        void Frame()
        {
            kmh = (kmh + 0.37f) % 199.9f;
            rig.Car.speed = kmh;
            rig.Car.Drivetrain.EngineRpm = 600f + kmh * 8f;
            rig.Step();
        }
        for (int i = 0; i < 600; i++) Frame();
        int formatted = rig.Inputs.FormattedTexts;
        long best = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) Frame();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        output.WriteLine($"quietest 600 frames: {best} bytes; {rig.Inputs.DisplaySteps} display steps, {rig.Inputs.FormattedTexts - formatted} texts formatted");
        Assert.Equal(0, rig.Inputs.FormattedTexts - formatted);
        Assert.Equal(0, best);
    }
}
