using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Tests.Driving;

public class DesktopControlsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A trigger's first tenth is rest; the rest of its travel is the whole pedal.</summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(1f, 1f)]
    public void TriggersArePedalsWithADeadZone(float trigger, float pedal)
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        rig.Input.GamepadConnected = true;
        rig.Input.SetAxis(GamepadAxis.RightTrigger, trigger);
        rig.Input.SetAxis(GamepadAxis.LeftTrigger, trigger);
        rig.Step();
        // Proportional at once, no ramp.
        Assert.Equal(pedal, rig.Car.gasInput, 4);
        Assert.Equal(pedal, rig.Car.brakeInput, 4);
    }

    [Theory]
    [InlineData(2, 0.08f, 0f)]
    [InlineData(2, -0.55f, -0.5f)]
    [InlineData(0, 0.55f, 0.5f)]
    public void StickSteersInProportion(int scheme, float stick, float steer)
    {
        using var rig = new CabRig(() => Prefs.Controller = scheme);
        rig.HoldSpeed(0f);
        rig.Input.GamepadConnected = true;
        rig.Input.SetAxis(GamepadAxis.LeftX, stick);
        rig.Step(3);
        Assert.Equal(steer, rig.Car.steerInput, 3);
    }

    [Fact]
    public void WithoutAnAccelerometerTheStickTilts()
    {
        using var rig = new CabRig(() => { Prefs.Controller = 1; Prefs.Sensitivity = 0f; });
        rig.HoldSpeed(0f);
        rig.Input.GamepadConnected = true;
        rig.Input.SetAxis(GamepadAxis.LeftX, 0.15f);
        rig.RunFor(3);
        float a = DesktopDriving.DeadZone(0.15f, 0.1f);
        Assert.Equal(MobileButtons.TiltTarget(a, 0f), rig.Controls.gyroInput, 3);
        // Counted once, through the tilt.
        Assert.Equal(rig.Controls.gyroInput, rig.Car.steerInput, 4);
    }

    /// <summary>Keys ease the wheel over and back; at speed both go more slowly.</summary>
    [Theory]
    [InlineData(0f, 2.2f, 3.2f)]
    [InlineData(45f, 1.45f, 2.2f)]
    [InlineData(90f, 0.7f, 1.2f)]
    [InlineData(130f, 0.7f, 1.2f)]
    public void KeySteeringEasesInAndCentresAtASpeedDependentRate(float kmh, float inRate, float outRate)
    {
        using var rig = new CabRig();
        rig.HoldSpeed(kmh);
        rig.Input.KeyDown(KeyCode.D);
        rig.Step(12);
        float turned = rig.Car.steerInput;
        Assert.Equal(MathF.Min(inRate * 12 / 60f, 1f), turned, 3);
        rig.Input.KeyUp(KeyCode.D);
        rig.Step(6);
        Assert.Equal(MathF.Max(turned - outRate * 6 / 60f, 0f), rig.Car.steerInput, 3);
        rig.Step(120);
        Assert.Equal(0f, rig.Car.steerInput);
        // The other way round through the arrows.
        rig.Input.KeyDown(KeyCode.LeftArrow);
        rig.Step(6);
        Assert.Equal(-inRate * 6 / 60f, rig.Car.steerInput, 3);
    }

    [Fact]
    public void KeysDriveTheTruckOffOnItsOwnWheels()
    {
        using var rig = new CabRig();
        rig.RunFor(1.0);
        rig.Input.KeyDown(KeyCode.UpArrow);
        rig.RunFor(8.0);
        Assert.True(rig.Car.speed > 15f, $"{rig.Car.speed} km/h");
        var dir = Vector3.Transform(Vector3.UnitZ, rig.Car.Rigidbody!.Rotation);
        rig.Input.KeyDown(KeyCode.A);
        rig.RunFor(3.0);
        var turned = Vector3.Transform(Vector3.UnitZ, rig.Car.Rigidbody!.Rotation);
        // Turned left (towards −x).
        Assert.True(turned.X < dir.X - 0.05f, $"heading {dir} -> {turned}");
    }

    /// <summary>
    /// From the frame the window reports a key held to the physics step whose wheels get the new torque:
    /// two identical runs rolling in gear, one pressing the throttle key; the first physics step at which
    /// the torque the engine sends through the clutch differs is counted from the key's frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void AKeyPressChangesTheWheelTorqueOnTheNextPhysicsStep(double frame)
    {
        using var pressed = new CabRig(frameDelta: frame);
        using var still = new CabRig(frameDelta: frame);
        var rigs = new[] { pressed, still };
        var logs = new List<float>[2];
        for (int r = 0; r < 2; r++)
        {
            var rig = rigs[r];
            logs[r] = rig.Host.Run(() => rig.Car.GameObject.AddComponent<TorqueLog>().torque);
            rig.RunFor(1.0);
            rig.Input.KeyDown(KeyCode.W);
            rig.RunFor(6.0);
            rig.Input.KeyUp(KeyCode.W);
            rig.RunFor(1.5);
        }
        Assert.True(pressed.Car.speed > 10f && pressed.Car.clutchInput > 0.99f, $"rolling in gear: {pressed.Car.speed} km/h, clutch {pressed.Car.clutchInput}");
        Assert.Equal(logs[0], logs[1]);
        pressed.Input.KeyDown(KeyCode.W);
        // The key's frame runs its physics steps first and reads the key in its update after them.
        pressed.Step();
        still.Step();
        int afterKeyFrame = logs[0].Count;
        Assert.Equal(-1, Differs(logs));
        int frames = 1;
        while (frames < 20 && Differs(logs) < 0)
        {
            pressed.Step();
            still.Step();
            frames++;
        }
        int first = Differs(logs);
        Assert.True(first >= 0, "the key never reached the wheels");
        int steps = first - afterKeyFrame + 1;
        output.WriteLine($"frame {frame * 1000:0.0} ms: key held -> new wheel torque on physics step {steps} after the key's frame (frame {frames}); clutch torque {logs[1][first]:0.0} -> {logs[0][first]:0.0} N·m");
        Assert.Equal(1, steps);
    }

    private static int Differs(List<float>[] logs)
    {
        int n = Math.Min(logs[0].Count, logs[1].Count);
        for (int i = 0; i < n; i++)
        {
            if (logs[0][i] != logs[1][i]) return i;
        }
        return -1;
    }

    private sealed class TorqueLog : Behaviour
    {
        public readonly List<float> torque = new();
        private Longhaul.Game.Platform.Vehicles.CarController? car;
        protected override void Start() => car = GetComponent<Longhaul.Game.Platform.Vehicles.CarController>();
        protected override void FixedUpdate() => torque.Add(car?.Drivetrain?.ClutchTorque ?? 0f);
    }
}
