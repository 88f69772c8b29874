/*
 * Feeds keys, gamepad axes and a touch setting into a player-driven truck and reads back the
 * inputs the truck ends up with. PlayerWorld supplies the truck; a test then changes the simulated
 * input, steps the host and reads through Host.Run, which also selects the game whose settings and
 * clock are seen. Pedals are checked after a single step, while steering and gear changes need
 * time to complete.
 */
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

public class DesktopDrivingTests
{
    /// <summary>
    /// Turning aiDriven off is what lets the devices write the truck's inputs.
    /// </summary>
    private static VehicleWorld PlayerWorld()
    {
        var w = new VehicleWorld(trailer: false);
        w.Host.Run(() => w.Truck.aiDriven = false);
        return w;
    }

    [Fact]
    public void KeysDriveThePedalsAndEaseTheSteering()
    {
        using var w = PlayerWorld();
        var input = w.Host.Input;
        input.KeyDown(KeyCode.UpArrow);
        w.Host.Step();
        Assert.Equal(1f, w.Host.Run(() => w.Truck.gasInput));
        input.KeyUp(KeyCode.UpArrow);
        input.KeyDown(KeyCode.S);
        w.Host.Step();
        // One step must both drop the gas and apply the brake, so neither pedal is eased.
        Assert.Equal((0f, 1f), w.Host.Run(() => (w.Truck.gasInput, w.Truck.brakeInput)));
        input.KeyUp(KeyCode.S);

        // Steering eases in over a fraction of a second, and centres faster than it turned in.
        input.KeyDown(KeyCode.A);
        w.Host.Step(5);
        float partial = w.Host.Run(() => w.Truck.steerInput);
        // Five steps must leave the wheel part of the way: at least 0.05, so it has started, and
        // at most 0.5, so it has not jumped.
        Assert.InRange(partial, -0.5f, -0.05f);
        w.Host.Step(40);
        Assert.Equal(-1f, w.Host.Run(() => w.Truck.steerInput), 3);
        input.KeyUp(KeyCode.A);
        w.Host.Step(5);
        float back = w.Host.Run(() => w.Truck.steerInput);
        // Both moves are measured over five steps. If the wheel had reached -0.3 turning in, it
        // must now be back above -0.7 from full lock.
        Assert.True(back + 1f > -partial, $"centred by {back + 1f} in the time it turned in by {-partial}");

        input.KeyDown(KeyCode.Space);
        w.Host.Step();
        Assert.Equal(1f, w.Host.Run(() => w.Truck.handbrakeInput));
        input.KeyUp(KeyCode.Space);
        w.Host.Step();
        Assert.Equal(0f, w.Host.Run(() => w.Truck.handbrakeInput));
    }

    [Fact]
    public void ManualBoxShiftsOnlyOnQAndZ()
    {
        using var w = PlayerWorld();
        w.Host.Run(() => w.Truck.automaticGear = false);
        var input = w.Host.Input;
        input.KeyDown(KeyCode.W);
        w.Run(6f);
        // Held at the top of first gear: the manual box does not shift by itself.
        Assert.Equal(0, w.Host.Run(() => w.Truck.currentGear));
        Assert.True(w.Host.Run(() => w.Truck.engineRPM) > 2000f);
        input.KeyDown(KeyCode.Q);
        w.Host.Step();
        input.KeyUp(KeyCode.Q);
        // A shift starts at once but takes time, so the new gear number is read only after another
        // second.
        Assert.True(w.Host.Run(() => w.Truck.changingGear));
        w.Run(1f);
        Assert.Equal(1, w.Host.Run(() => w.Truck.currentGear));
        input.KeyUp(KeyCode.W);
        input.KeyDown(KeyCode.Z);
        w.Host.Step();
        input.KeyUp(KeyCode.Z);
        w.Run(1f);
        Assert.Equal(0, w.Host.Run(() => w.Truck.currentGear));
        // From first, down once more is reverse.
        input.KeyDown(KeyCode.Space);
        w.Run(3f);
        input.KeyDown(KeyCode.Z);
        w.Host.Step();
        input.KeyUp(KeyCode.Z);
        w.Run(1f);
        Assert.Equal(-1, w.Host.Run(() => w.Truck.direction));
    }

    [Fact]
    public void GamepadTriggersAndStickDriveTheSameInputs()
    {
        using var w = PlayerWorld();
        var input = w.Host.Input;
        input.GamepadConnected = true;
        input.SetAxis(GamepadAxis.RightTrigger, 0.6f);
        input.SetAxis(GamepadAxis.LeftX, 0.4f);
        w.Host.Step();
        // The stick's 0.4 arrives whole after one step, unlike the keys, which ease the wheel
        // over.
        Assert.Equal((0.6f, 0.4f), w.Host.Run(() => (w.Truck.gasInput, w.Truck.steerInput)));
        input.SetAxis(GamepadAxis.RightTrigger, 0f);
        input.SetAxis(GamepadAxis.LeftTrigger, 1f);
        w.Host.Step();
        Assert.Equal(1f, w.Host.Run(() => w.Truck.brakeInput));
    }

    [Fact]
    public void TouchModeAndScriptedDriversAreLeftAlone()
    {
        using var w = PlayerWorld();
        w.Host.Run(() =>
        {
            VehicleSettings.Instance.controllerType = VehicleInputType.Mobile;
            // Written directly, as an on-screen pedal would. If the keyboard were still read, the
            // held W would replace it with 1.
            w.Truck.gasInput = 0.3f;
        });
        w.Host.Input.KeyDown(KeyCode.W);
        w.Host.Step();
        Assert.Equal(0.3f, w.Host.Run(() => w.Truck.gasInput));

        // Settings belong to one running game: another game starts with its own defaults.
        using var other = new VehicleWorld(trailer: false);
        Assert.Equal(VehicleInputType.Keyboard, other.Host.Run(() => VehicleSettings.Instance.controllerType));
        other.Host.Run(() =>
        {
            VehicleSettings.Instance.fixedTimeStep = 0.025f;
            VehicleSettings.Instance.ApplyFixedTimeStep();
        });
        Assert.Equal(0.025f, other.Host.Run(() => Time.FixedDeltaTime));
        Assert.Equal(0.02f, w.Host.Run(() => Time.FixedDeltaTime));
    }
}
