/*
 * Checks what CarController passes to an ICarControllerExtension and what it does with the
 * answers. Recorder is attached as the truck's Extension, logs each call and scales or claims what
 * it is given, and the tests then compare its log with the truck's behaviour. The last test needs
 * no extension: it copies a truck and checks that the two share no drivetrain state.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

public class ControllerExtensionTests
{
    /// <summary>
    /// With its defaults it changes nothing: the factors are 1 and the start/stop key is not
    /// claimed. A test sets only the fields it is about, so a difference in the truck comes from
    /// those.
    /// </summary>
    private sealed class Recorder : ICarControllerExtension
    {
        public float Gate = 1f;
        public float TargetScale = 1f;
        public float VolumeScale = 1f;
        public bool TakeStartStop;
        public int Steps;
        public int StartStops;
        public readonly List<float> Volumes = new();
        public readonly List<float> Crashes = new();

        public void BeforeEngineStep(CarController car) => Steps++;
        public float GateThrottle(CarController car, float throttle) => throttle * Gate;
        public float AdjustEngineTarget(CarController car, float targetRpm) => targetRpm * TargetScale;

        public float AdjustEffectVolume(CarController car, float volume)
        {
            // Logged before scaling, so the list holds the volumes the truck proposed.
            Volumes.Add(volume);
            return volume * VolumeScale;
        }

        public void AfterCrash(CarController car, Collision collision) => Crashes.Add(collision.RelativeVelocity.Length());

        /// <summary>
        /// Returning true claims the key press, and the truck then leaves its engine as it is.
        /// </summary>
        public bool StartStopRequested(CarController car)
        {
            StartStops++;
            return TakeStartStop;
        }
    }

    [Theory]
    // gate, target scale: whether the truck pulls away with the pedal down
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 0f, false)]
    public void TheEngineReceivesTheThrottleAndTargetTheExtensionLeaves(float gate, float targetScale, bool moves)
    {
        using var w = new VehicleWorld(trailer: false);
        var ext = new Recorder { Gate = gate, TargetScale = targetScale };
        w.Host.Run(() => w.Truck.Extension = ext);
        w.Set(gas: 1f);
        w.Run(5f);
        // Compared in both directions: the open row must exceed 10 km/h and the two blocked rows
        // must not.
        Assert.Equal(moves, w.Speed > 10f);
        // 5 s / 0.02 s = 250 calls, with 10 either way for rounding.
        Assert.InRange(ext.Steps, 240, 260); // one call a fixed step of 0.02 s
        // The pedal is still fully down, so a zero here can only come from the gate.
        if (gate == 0f) Assert.Equal(0f, w.Host.Run(() => w.Truck.throttleInput));
        // With no engine speed allowed, the engine runs down instead of idling.
        if (targetScale == 0f) Assert.True(w.Host.Run(() => w.Truck.engineRPM) < 100f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStartStopKeyGoesToTheExtensionFirst(bool takesIt)
    {
        using var w = new VehicleWorld(trailer: false);
        var ext = new Recorder { TakeStartStop = takesIt };
        w.Host.Run(() =>
        {
            // Hands the truck to the player, so that the key press reaches it.
            w.Truck.aiDriven = false;
            w.Truck.Extension = ext;
        });
        w.Host.Input.KeyDown(KeyCode.E);
        // The key is held for two steps but must be reported once: the press counts, not the
        // holding.
        w.Host.Step(2);
        w.Host.Input.KeyUp(KeyCode.E);
        Assert.Equal(1, ext.StartStops);
        // Taken over, the package leaves its engine running; otherwise the key stops it.
        Assert.Equal(takesIt, w.Host.Run(() => w.Truck.engineRunning));
    }

    [Fact]
    public void ACrashReachesTheExtensionWithItsVolumeAdjusted()
    {
        using var w = new VehicleWorld(trailer: false);
        var ext = new Recorder { VolumeScale = 0.1f };
        w.Host.Run(() =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 40);
            // The wall is 1 m thick and centred at z = 40, so the truck meets it at 39.5; centred
            // 1.5 m up and 3 m high, it stands on the ground.
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1);
            w.Truck.Extension = ext;
        });
        w.Set(gas: 1f);
        // RunUntil gives NaN when the condition is not met in time, so this asserts that a crash
        // came within 20 s.
        Assert.False(float.IsNaN(w.RunUntil(() => ext.Crashes.Count > 0, 20f)));
        float min = w.Host.Run(() => w.Truck.minimumCollisionForce);
        // Contacts below the truck's own minimum must not reach the extension, so each logged
        // speed is checked and not just the first.
        Assert.All(ext.Crashes, v => Assert.True(v >= min, $"hit at {v} m/s reported below the minimum {min}"));
        Assert.NotEmpty(ext.Volumes);
    }

    [Fact]
    public void ACopiedTruckHasItsOwnDrivetrainWithTheSameSettings()
    {
        using var w = new VehicleWorld(trailer: false);
        w.Host.Run(() =>
        {
            // Both settings are changed before copying, so matching values in the copy cannot be
            // mere defaults.
            w.Truck.maxEngineTorque = 3100f;
            w.Truck.gears = new[] { 10f, 5f, 2f };
            var copy = EngineObject.Instantiate(w.Truck.GameObject).GetComponent<CarController>()!;
            Assert.NotSame(w.Truck.Drivetrain, copy.Drivetrain);
            Assert.Equal(3100f, copy.Drivetrain.MaxTorque);
            Assert.Equal(new[] { 10f, 5f, 2f }, copy.gears);
            Assert.True(copy.engineRunning);
            // Changing one leaves the other alone.
            copy.gears[0] = 7f;
            copy.ChangeGear(1);
            Assert.Equal(10f, w.Truck.gears[0]);
            Assert.False(w.Truck.changingGear);
            Assert.True(copy.changingGear);
        });
    }
}
