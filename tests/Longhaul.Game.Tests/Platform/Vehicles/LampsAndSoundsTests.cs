/*
 * Checks what the truck shows and sounds like: lamps on truck and trailer, the shift and reverse
 * sounds, the engine's pitch and volume, and the crash. Lamps are judged by whether their scene
 * objects are active and sounds by the state of their audio sources, both found by path under the
 * truck or trailer. Each test is one long sequence on the same world, so a later step starts from
 * the state the earlier ones left.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

public class LampsAndSoundsTests
{
    /// <summary>
    /// Reads the lamp object's own active flag. A wrong path finds nothing and ends the test with
    /// an exception instead of reading as a dark lamp.
    /// </summary>
    private static bool On(VehicleWorld w, string path, bool trailer = false) =>
        w.Host.Run(() => (trailer ? w.Trailer!.Transform : w.Truck.Transform).Find("Chassis/Lights/" + path)!.GameObject.ActiveSelf);

    [Fact]
    public void LampsFollowBrakeReverseBeamsAndIndicators()
    {
        using var w = new VehicleWorld();
        VehicleLamps lamps = null!;
        w.Host.Run(() =>
        {
            lamps = w.Truck.GameObject.AddComponent<VehicleLamps>();
            // The truck's component drives the trailer's lamps too, through this reference.
            lamps.trailer = w.Trailer;
        });
        // A baseline with the pedals untouched, so the lamp seen later is lit by the brake.
        w.Run(0.5f);
        Assert.False(On(w, "Brake"));
        w.Set(brake: 1f);
        w.Run(0.2f);
        Assert.True(On(w, "Brake"));
        Assert.True(On(w, "Brake", trailer: true));
        // With no arguments, Set releases the pedals.
        w.Set();
        w.Run(0.2f);
        Assert.False(On(w, "Brake"));

        // The low beam lights the head lamps and the red lamps as tail lamps.
        w.Host.Run(() => w.Truck.lowBeamHeadLightsOn = true);
        w.Run(0.1f);
        Assert.True(On(w, "HeadLight"));
        Assert.True(On(w, "Brake", trailer: true));
        w.Host.Run(() => w.Truck.lowBeamHeadLightsOn = false);

        w.Host.Run(() =>
        {
            w.Truck.playReverseBuzzer = true;
            w.Truck.ChangeGear(-1);
        });
        var buzzer = w.Host.Run(() => w.Truck.Transform.Find("All Audio Sources/Reverse Buzzer")!.GameObject.GetComponent<AudioSource>()!);
        // Read before any further step, so the shift sound must be played by ChangeGear itself,
        // and once only.
        Assert.Equal(1, w.Host.Run(() => w.Truck.Transform.Find("All Audio Sources/Gear Shifting")!.GameObject.GetComponent<AudioSource>()!.OneShotCount));
        // The shift needs time to finish before the buzzer and the reverse lamps can be expected.
        w.Run(1f);
        Assert.True(w.Host.Run(() => buzzer.IsPlaying));
        Assert.True(On(w, "Reverse"));
        Assert.True(On(w, "Reverse", trailer: true));

        // Hazard lights: both sides, on and off in turn.
        w.Host.Run(() => lamps.indicators = IndicatorState.Hazard);
        // Counting over 100 steps and asking for 40 to 60 of each tests an even blink without
        // fixing where in its cycle it begins.
        int lit = 0, dark = 0;
        for (int i = 0; i < 100; i++)
        {
            w.Host.Step();
            bool l = On(w, "IndicatorLeft"), r = On(w, "IndicatorRight");
            Assert.Equal(l, r);
            Assert.Equal(l, On(w, "IndicatorLeft", trailer: true));
            if (l) lit++; else dark++;
        }
        Assert.InRange(lit, 40, 60);
        Assert.InRange(dark, 40, 60);
        w.Host.Run(() => lamps.indicators = IndicatorState.Left);
        // The right lamp may have been lit at the switch, so it has to go out within one step.
        w.Host.Step();
        Assert.False(On(w, "IndicatorRight"));
    }

    [Fact]
    public void EngineSoundFollowsRpmAndThrottleAndAHitPlaysTheCrash()
    {
        using var w = new VehicleWorld(trailer: false);
        w.Run(1f);
        // Idle values serve as the baseline, so the checks below compare changes and not absolute
        // levels.
        float idlePitch = w.Host.Run(() => w.Truck.EngineRunningSource!.Pitch);
        float idleLoad = w.Host.Run(() => w.Truck.EngineRunningSource!.Volume);
        Assert.True(w.Host.Run(() => w.Truck.EngineIdleSource!.IsPlaying));
        w.Set(gas: 1f);
        w.Run(0.8f);
        float pitch = w.Host.Run(() => w.Truck.EngineRunningSource!.Pitch);
        float load = w.Host.Run(() => w.Truck.EngineRunningSource!.Volume);
        Assert.True(pitch > idlePitch + 0.2f, $"pitch {idlePitch} -> {pitch}");
        Assert.True(load > idleLoad * 2f, $"load volume {idleLoad} -> {load}");

        // Stopped engine: silent.
        w.Host.Run(() => w.Truck.KillEngine());
        w.Set();
        // The engine runs down gradually after being killed, so the silence is checked only after
        // 4 s off the gas.
        w.Run(4f);
        Assert.False(w.Host.Run(() => w.Truck.EngineIdleSource!.IsPlaying), $"rpm {w.Host.Run(() => w.Truck.engineRPM)} running {w.Host.Run(() => w.Truck.engineRunning)}");

        // A wall ahead, hit at speed: the crash sound plays.
        w.Host.Run(() =>
        {
            var wall = new GameObject("Wall");
            // Placed from the truck's present pose, because the truck has already driven some way
            // in this test.
            wall.Transform.Position = w.Truck.Transform.Position + w.Truck.Transform.Forward * 40f + new Vector3(0, 1.5f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1);
            w.Truck.StartEngine();
        });
        // The engine gets 2.5 s to start before the pedal goes down.
        w.Run(2.5f);
        w.Set(gas: 1f);
        var crash = w.Host.Run(() => w.Truck.Transform.Find("All Audio Sources/Crash")!.GameObject.GetComponent<AudioSource>()!);
        // NaN means that 30 s passed without a crash sound.
        float t = w.RunUntil(() => crash.OneShotCount > 0, 30f);
        Assert.False(float.IsNaN(t), "no crash sound");
    }
}
