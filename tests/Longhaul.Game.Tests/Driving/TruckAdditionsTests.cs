/*
 * Checks what TruckAdditions adds to the vehicle controller: the engine start and stop sequence,
 * the fuel gate that cuts power, fuel use, quieter sounds in the cab and the camera shake after a
 * hit. Most tests put a ServiceRig into a known engine state with KillOrStart, let game time pass,
 * and compare the controller's engineRunning with the additions' fuelInput, which is 1 for a
 * running engine and 0 for a stopped one. Timing matters throughout: the engine runs about one
 * second after a request, but the start counts as finished only after about two, and requests made
 * before then are ignored.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Tests.Driving;

public sealed class TruckAdditionsTests
{
    /// <summary>Open ground far from the cities and the wall.</summary>
    private static readonly Vector3 Open = new(-500f, 0.05f, -900f);

    /// <summary>
    /// Camera mode 1 is the orbit view and 0 the cab. The tank starts full so that an engine stop
    /// in a test cannot come from missing fuel.
    /// </summary>
    private static ServiceRig Rig(int camera = 1) => new(() =>
    {
        Prefs.Camera = camera;
        Prefs.Fuel = 1f;
    });

    /// <summary>
    /// Passing true includes inactive objects in the search. The name is matched because the truck
    /// carries other audio sources too, and a missing one throws here instead of failing later as a
    /// null.
    /// </summary>
    private static AudioSource StartSound(ServiceRig rig)
    {
        foreach (var s in rig.Car.GetComponentsInChildren<AudioSource>(true))
            if (s.GameObject.Name == "Engine Start Stop") return s;
        throw new InvalidOperationException("no start sound");
    }

    /// <summary>
    /// KillOrStart is a toggle, so calling it on a running engine would stop it; hence the check
    /// first. The 2.1 s outlast the whole start sequence, so that a following KillOrStart is obeyed
    /// and not ignored.
    /// </summary>
    private static void Start(ServiceRig rig)
    {
        if (!rig.Car.engineRunning) rig.Additions.KillOrStart(false);
        rig.RunFor(2.1);
        Assert.True(rig.Car.engineRunning);
    }

    /// <summary>
    /// Both rows hold the gas for three seconds from the same open ground, so the engine state is
    /// the sole difference. The running row proves that the key and the road would let the truck
    /// move, which gives the standstill of the other row its meaning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKilledEngineGivesNoPowerWithTheGasHeld(bool running)
    {
        using var rig = Rig();
        rig.PlaceTruck(Open);
        Start(rig);
        if (!running) rig.Additions.KillOrStart();
        Assert.Equal(running ? 1f : 0f, rig.Additions.fuelInput);
        rig.Input.KeyDown(MainControls.GasKey);
        rig.RunFor(3.0);
        if (running)
        {
            Assert.True(rig.Car.speed > 5f, $"speed {rig.Car.speed}");
            Assert.True(rig.Car.throttleInput > 0.25f);
        }
        else
        {
            Assert.True(rig.Car.speed < 1f, $"speed {rig.Car.speed}");
            Assert.Equal(0f, rig.Car.throttleInput);
            Assert.True(rig.Car.engineRPM < 1f, $"rpm {rig.Car.engineRPM}");
        }
    }

    [Theory]
    // gas held, fuel used
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void FuelIsUsedUnderLoadAndNotAtIdle(bool gas, bool used)
    {
        using var rig = Rig();
        rig.PlaceTruck(Open);
        Start(rig);
        if (gas) rig.Input.KeyDown(MainControls.GasKey);
        // Fuel is booked by the dashboard's slow update and not at every step, so the run is long
        // enough for that update to happen.
        rig.RunFor(6.5);
        Assert.Equal(used, rig.Additions.currentConsumption > 0f);
        Assert.Equal(used, rig.FuelGauge.FillAmount < 1f);
    }

    [Fact]
    public void AStartRequestWhileStartingIsIgnoredAndTheEngineRunsAfterOneSecond()
    {
        using var rig = Rig();
        rig.Additions.KillOrStart();
        // The scene may open with the engine off, running or still starting. If it is running even
        // after the first request, that request was ignored during a start, so the test waits the
        // start out. Whichever path is taken, a start is under way after the next two calls, and a
        // surplus request has no effect.
        if (rig.Car.engineRunning) rig.RunFor(2.1);
        rig.Additions.KillOrStart();
        Assert.False(rig.Car.engineRunning);
        rig.Additions.KillOrStart();
        Assert.True(rig.Car.engineStarting);
        // The checks at 0.9 s and 1.1 s bracket the one-second mark, at which the engine and the
        // fuel gate come on together.
        rig.RunFor(0.9);
        Assert.False(rig.Car.engineRunning);
        Assert.Equal(0f, rig.Additions.fuelInput);
        rig.RunFor(0.2);
        Assert.True(rig.Car.engineRunning);
        Assert.Equal(1f, rig.Additions.fuelInput);
        rig.Additions.KillOrStart(); // still starting: ignored
        Assert.True(rig.Car.engineRunning);
        rig.RunFor(1.0);
        Assert.False(rig.Car.engineStarting);
        rig.Additions.KillOrStart();
        Assert.False(rig.Car.engineRunning);
        Assert.Equal(0f, rig.Additions.fuelInput);
    }

    /// <summary>
    /// An ordinary start plays at full volume in orbit mode and at 0.2 in the cab. After a video
    /// the sound is skipped altogether, so the volume of that row is not compared.
    /// </summary>
    [Theory]
    // camera mode, rewarded, start sound played, its volume
    [InlineData(1, false, true, 1f)]
    [InlineData(0, false, true, 0.2f)]
    [InlineData(1, true, false, 0f)]
    public void TheStartSoundIsSilentAfterAVideoAndQuietInTheCab(int camera, bool rewarded, bool plays, float volume)
    {
        using var rig = Rig(camera);
        rig.RunFor(2.1);
        if (rig.Car.engineRunning) rig.Additions.KillOrStart();
        Assert.False(rig.Car.engineRunning);
        var sound = StartSound(rig);
        // Silences whatever the source was still playing, so that IsPlaying afterwards speaks for
        // the next start alone.
        sound.Stop();
        rig.Additions.KillOrStart(rewarded);
        Assert.Equal(plays, sound.IsPlaying);
        if (plays) Assert.Equal(volume, sound.Volume);
        // The rewarded mark is used up by the start it belongs to; if it stayed set, later
        // ordinary starts would be silent as well.
        Assert.False(rig.Additions.isRewardedVideo);

        // The next ordinary start is heard again.
        rig.RunFor(2.1);
        rig.Additions.KillOrStart();
        sound.Stop();
        rig.Additions.KillOrStart();
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void AnEmptyTankKeepsTheEngineOffUntilTheRoadServiceFillsIt()
    {
        // A level of 0.005 is enough to let the engine start, yet the slow update then treats the
        // tank as empty and switches the engine off. That gives a tank that runs out during the
        // test.
        using var rig = new ServiceRig(() => Prefs.Fuel = 0.005f);
        Start(rig);
        rig.RunFor(6.5);
        Assert.False(rig.Car.engineRunning);
        rig.Click("UI/DashBoard/Engine");
        rig.RunFor(2.1);
        Assert.False(rig.Car.engineRunning);

        // A rewarded road service starts it silently.
        var sound = StartSound(rig);
        sound.Stop();
        // The first argument marks the service as paid for by a video, which mutes the start
        // sound; the cost is 0.
        rig.Buttons.GasService(true, 0f);
        Assert.False(sound.IsPlaying);
        rig.RunFor(1.1);
        Assert.True(rig.Car.engineRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheControllersOwnStartKeyRespectsAWreckOrAnEmptyTank(bool blocked)
    {
        using var rig = Rig();
        rig.RunFor(2.1);
        if (rig.Car.engineRunning) rig.Additions.KillOrStart();
        rig.Buttons.isWreckOrFuelOut = blocked;
        Longhaul.Game.Platform.Vehicles.ICarControllerExtension ext = rig.Additions;
        // The answer is true whether or not the start is blocked, so it does not tell if the
        // engine will run. The state after 1.1 s does.
        Assert.True(ext.StartStopRequested(rig.Car));
        rig.RunFor(1.1);
        Assert.Equal(!blocked, rig.Car.engineRunning);
    }

    [Fact]
    public void ThePackagesOwnStartOpensTheFuelGate()
    {
        using var rig = Rig();
        rig.PlaceTruck(Open);
        if (rig.Car.engineRunning) { rig.Additions.KillOrStart(); rig.RunFor(0.1); }
        Assert.Equal(0f, rig.Additions.fuelInput);
        // This start bypasses KillOrStart, so the additions have to notice it themselves and raise
        // fuelInput. Otherwise the engine would run without power, which the speed check at the
        // end would show.
        rig.Car.StartEngine(); // as a scripted driver starts it
        rig.RunFor(1.2);
        Assert.True(rig.Car.engineRunning);
        Assert.Equal(1f, rig.Additions.fuelInput);
        rig.Input.KeyDown(MainControls.GasKey);
        rig.RunFor(2.0);
        Assert.True(rig.Car.speed > 3f, $"speed {rig.Car.speed}");
    }

    /// <summary>
    /// The damper stays at 1 up to a share of 0.75 and then falls in a straight line to 0 at the
    /// end. At 0.875 half of the last quarter is left, which gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1f)]
    [InlineData(0.875f, 0.5f)]
    [InlineData(1f, 0f)]
    public void TheShakeFadesOverItsLastQuarter(float share, float damper) =>
        Assert.Equal(damper, CameraShake.Damper(share), 5);

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AHitShakesTheCameraOnlyInTheOrbitMode(int mode, bool shakes)
    {
        using var rig = Rig();
        rig.RunFor(3.5);
        var vc = Camera.Main!.GetComponent<VehicleCameraController>()!;
        vc.SetCameraMode(mode);
        rig.Step(2);
        var cam = Camera.Main!.Transform;
        var ball = Hits.Throw(rig.Car.Transform, 12f);
        float most = 0f;
        bool seen = false;
        // The shake is short, so its state is sampled at every one of the 30 steps and remembered
        // in seen. By the end of the loop it must be over again.
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            var shake = cam.GameObject.GetComponent<CameraShake>()!;
            seen |= shake.IsShaking;
            if (mode == 1)
            {
                // The test orbit places the camera at a fixed offset; what is left over is the shake.
                var off = cam.Position - (rig.Car.Transform.Position + new Vector3(0f, 5f, -12f));
                // The shake may move the camera sideways and up or down, by 0.06 at most, but not
                // along Z; the depth check below holds that rule.
                most = MathF.Max(most, MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)));
                Assert.True(MathF.Abs(off.Z) < 1e-3f);
            }
        }
        EngineObject.Destroy(ball);
        Assert.Equal(shakes, seen);
        if (shakes) Assert.InRange(most, 0.001f, 0.06f);
        Assert.False(cam.GameObject.GetComponent<CameraShake>()!.IsShaking);
    }

    [Fact]
    public void InTheCabGearAndCrashSoundsAreQuiet()
    {
        using var rig = Rig(camera: 0);
        var vc = Camera.Main!.GetComponent<VehicleCameraController>()!;
        vc.SetCameraMode(0);
        rig.Step(2);
        Assert.True(rig.Additions.isInterior);
        // In the cab the result is the constant InCabEffectVolume whatever happens to the 0.8
        // passed in; in orbit mode the 0.8 comes back unchanged.
        Assert.Equal(TruckAdditions.InCabEffectVolume, rig.Additions.AdjustEffectVolume(rig.Car, 0.8f));
        vc.SetCameraMode(1);
        rig.Step(2);
        Assert.False(rig.Additions.isInterior);
        Assert.Equal(0.8f, rig.Additions.AdjustEffectVolume(rig.Car, 0.8f));
    }
}
