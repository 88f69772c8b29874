/*
 * Checks how keys, mouse, touch and tilt become pedal, steering, horn and retarder input on the
 * truck. Each test scripts input through rig.Input or rig.Host, steps frames, then compares the
 * control's own value on rig.Controls with what rig.Car received. Prefs.Controller picks the
 * steering layout: 0 the buttons, 1 tilt, 2 the on-screen wheel. Many expected values are a rate
 * times 0.02 times the number of frames, so an added or dropped frame changes the result.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Driving;

public class MobileButtonsTests
{
    public enum Via { Key, Mouse, Touch }

    /// <summary>
    /// Returns after exactly one frame with the control held. The pointer and touch helpers advance
    /// that frame themselves, so only the key case steps; a further Step there would break the
    /// frame counts in the callers.
    /// </summary>
    private static void Press(CabRig rig, string path, KeyCode key, Via via)
    {
        switch (via)
        {
            case Via.Key: rig.Input.KeyDown(key); rig.Step(); break;
            case Via.Mouse: rig.Host.PointerDown(path); break;
            case Via.Touch: rig.Host.TouchDown(3, path); break;
        }
    }

    /// <summary>
    /// Also takes one frame, so the pedal has already dropped once on return. The touch id 3 has to
    /// match the one used in Press.
    /// </summary>
    private static void Release(CabRig rig, KeyCode key, Via via)
    {
        switch (via)
        {
            case Via.Key: rig.Input.KeyUp(key); rig.Step(); break;
            case Via.Mouse: rig.Host.PointerUp(); break;
            case Via.Touch: rig.Host.TouchUp(3); break;
        }
    }

    /// <summary>With a 0.02 s physics step each rendered frame moves a pedal by rate × 0.02, whatever the frame time.</summary>
    [Theory]
    [InlineData("UI/Controls/Gas", KeyCode.W, Via.Key, 0.015f)]
    [InlineData("UI/Controls/Gas", KeyCode.W, Via.Mouse, 0.015f)]
    [InlineData("UI/Controls/Gas", KeyCode.W, Via.Touch, 0.015f)]
    [InlineData("UI/Controls/Brake", KeyCode.S, Via.Key, 0.02f)]
    [InlineData("UI/Controls/Brake", KeyCode.S, Via.Touch, 0.02f)]
    public void PedalsRampByThePhysicsStepPerFrame(string path, KeyCode key, Via via, float rise)
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        bool gas = path.EndsWith("Gas");
        float Pedal() => gas ? rig.Controls.gasInput : rig.Controls.brakeInput;
        Press(rig, path, key, via);
        // One frame in: gas rises at 0.75 per second and the brake at 1.0, giving 0.015 and 0.02.
        Assert.Equal(rise, Pedal(), 5);
        rig.Step(9);
        // The frame inside Press plus these nine make ten: 0.15 for gas, 0.2 for the brake.
        Assert.Equal(rise * 10, Pedal(), 4);
        // What the truck receives is the pedal itself.
        Assert.Equal(rise * 10, gas ? rig.Car.gasInput : rig.Car.brakeInput, 4);
        Release(rig, key, via);
        // Both pedals fall by 0.03 a frame, faster than they rise: gas goes from 0.15 to 0.12, the
        // brake from 0.2 to 0.17.
        Assert.Equal(rise * 10 - 0.03f, Pedal(), 4);
        rig.Step(30);
        // Thirty frames could take off 0.9, far more than is left; the comparison without
        // tolerance requires the fall to stop at exactly zero.
        Assert.Equal(0f, Pedal());
    }

    [Fact]
    public void ButtonSchemeAtSensitivityZeroSteersAtItsRates()
    {
        using var rig = new CabRig(() => { Prefs.Controller = 0; Prefs.Sensitivity = 0f; });
        rig.HoldSpeed(0f);
        Assert.True(rig.Find("UI/Controls/Button").ActiveSelf);
        Assert.False(rig.Find("UI/Controls/SteeeringWheel").ActiveSelf);
        rig.Host.TouchDown(1, "UI/Controls/Button/Left");
        rig.Step(9);
        // Ten frames at 0.455 per second give 0.091. The left input itself is positive; the sign
        // turns only in the truck's steerInput.
        Assert.Equal(10 * 0.455f * 0.02f, rig.Controls.leftInput, 4);
        Assert.Equal(-10 * 0.455f * 0.02f, rig.Car.steerInput, 4);
        rig.Host.TouchUp(1);
        // The release frame falls at 0.855 per second: 0.091 - 0.0171 = 0.0739.
        Assert.Equal(10 * 0.455f * 0.02f - 0.855f * 0.02f, rig.Controls.leftInput, 4);
        // Both at once cancel out.
        rig.Host.TouchDown(1, "UI/Controls/Button/Left");
        rig.Host.TouchDown(2, "UI/Controls/Button/Right");
        // At 0.0091 a frame 200 frames would add 1.82, so both inputs must have been capped at 1
        // before they cancel.
        rig.Step(200);
        Assert.Equal((1f, 1f), (rig.Controls.leftInput, rig.Controls.rightInput));
        Assert.Equal(0f, rig.Car.steerInput, 5);
    }

    /// <summary>Within ±0.02 the device counts as level; a strong tilt settles at full lock.</summary>
    [Theory]
    [InlineData(0.015f, 0f)]
    [InlineData(-0.019f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, -1f)]
    [InlineData(0.05f, 0.05f * (1.53f + 0.5f))]
    public void TiltHasADeadZoneAndClamps(float tilt, float settled)
    {
        using var rig = new CabRig(() => { Prefs.Controller = 1; Prefs.Sensitivity = 0f; });
        rig.HoldSpeed(0f);
        Assert.True(rig.Find("UI/Controls/Accelerometer").ActiveSelf);
        rig.Input.Acceleration = new Vector3(tilt, -0.9f, 0.1f);
        // The input approaches its target over several frames, so it gets three seconds to settle
        // before it is compared.
        rig.RunFor(3);
        Assert.Equal(settled, rig.Controls.gyroInput, 3);
        Assert.Equal(settled, rig.Car.steerInput, 3);
        // The target itself is not clamped: 0.5 × 6.53 = 3.265, while gyroInput above stops at 1.
        // The factor grows with the tilt, as the 0.05 case shows with 0.05 × 2.03 = 0.1015.
        Assert.Equal(0.5f * (1.53f + 5f), MobileButtons.TiltTarget(0.5f, 0f), 4);
    }

    [Fact]
    public void TiltLayoutMirrorsTheBrakeAndRetarderAndTheOthersPutThemBack()
    {
        using var rig = new CabRig(() => Prefs.Controller = 2);
        var brake = rig.Find("UI/Controls/Brake").Transform;
        var retarder = rig.Find("UI/Controls/Retarder").Transform;
        var left = rig.Find("UI/Controls/Button/Left").Transform;
        // Read while the wheel layout is active, before the tilt layout moves anything; these are
        // the places that must come back later.
        var brakeHome = brake.LocalPosition;
        var retarderHome = retarder.LocalPosition;
        rig.Controls.ChangeController(1);
        Assert.Equal(1, Prefs.Controller);
        // The brake takes over the place of the left steering button. Its first child is mirrored
        // rather than the brake itself, whereas the retarder is mirrored as a whole.
        Assert.Equal(left.Position, brake.Position);
        Assert.Equal(new Vector3(-1, 1, 1), brake.GetChild(0).LocalScale);
        Assert.Equal(new Vector3(-1, 1, 1), retarder.LocalScale);
        // The retarder is placed relative to the moved brake, 17.7 units to its left, and keeps
        // its own height.
        Assert.Equal(brake.LocalPosition.X - 17.7f, retarder.LocalPosition.X, 3);
        Assert.Equal(retarderHome.Y, retarder.LocalPosition.Y, 3);
        rig.Controls.ChangeController(0);
        // Compared exactly, so going back must leave no remainder of the shift, even after
        // repeated changes.
        Assert.Equal(brakeHome, brake.LocalPosition);
        Assert.Equal(retarderHome, retarder.LocalPosition);
        Assert.Equal(Vector3.One, brake.GetChild(0).LocalScale);
        // The button layout and the wheel layout each have a horn of their own, so hornButton must
        // be pointed at the visible one on every change.
        Assert.Same(rig.Find("UI/Controls/Button/Horn").GetComponent<PressButton>(), rig.Controls.hornButton);
        rig.Controls.ChangeController(2);
        Assert.True(rig.Find("UI/Controls/SteeeringWheel").ActiveSelf);
        Assert.False(rig.Find("UI/Controls/Button").ActiveSelf);
        Assert.Same(rig.Find("UI/Controls/SteeeringWheel/Horn").GetComponent<PressButton>(), rig.Controls.hornButton);
    }

    [Fact]
    public void RetarderAtFiftyOutsideTheCabBrakesLightlyWithItsSound()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(50f);
        rig.Input.KeyDown(KeyCode.B);
        rig.Step(2);
        var source = rig.Truck("Sounds/Retarder").GetComponent<AudioSource>()!;
        Assert.True(source.GameObject.ActiveSelf);
        Assert.Equal(0.55f, source.Volume, 4);
        Assert.Equal(0.6f, source.Pitch, 4);
        // No pedal is pressed: this light braking comes from the retarder alone, and it lights the
        // brake lamps too.
        Assert.Equal(0.1f, rig.Car.brakeInput, 5);
        Assert.True(rig.Truck("Chassis/Lights/Brake").ActiveSelf);
        // In the cab it is a murmur.
        rig.Additions.isInterior = true;
        rig.Find("Main Camera").GetComponent<Longhaul.Game.Platform.VehicleCamera.VehicleCameraController>()!.target = null;
        rig.Step();
        Assert.Equal(0.03f, source.Volume, 4);
        rig.Input.KeyUp(KeyCode.B);
        rig.Step();
        Assert.False(source.GameObject.ActiveSelf);
        Assert.False(rig.Truck("Chassis/Lights/Brake").ActiveSelf);
        Assert.Equal(0f, rig.Car.brakeInput);
    }

    [Fact]
    public void BrakeLampsOncePerApplicationAndTheHissesInTurn()
    {
        using var rig = new CabRig();
        rig.HoldSpeed(0f);
        var lamp = rig.Truck("Chassis/Lights/Brake");
        var air = rig.Truck("Sounds/AirBrake");
        rig.Input.KeyDown(KeyCode.S);
        rig.Step();
        Assert.True(lamp.ActiveSelf);
        rig.Step(29);
        rig.Input.KeyUp(KeyCode.S);
        // Thirty frames of braking reach 0.6 and five of release take off 0.15, so 0.45 of the
        // pedal is still applied.
        rig.Step(5);
        // Still down: the lamps go off only once the pedal is fully up.
        Assert.True(lamp.ActiveSelf);
        // The remaining 0.45 needs 15 frames at 0.03; the rest is margin.
        rig.Step(60);
        Assert.False(lamp.ActiveSelf);
        // The first gas press after braking hisses once; the next release of the brake plays the release.
        rig.Input.KeyDown(KeyCode.W);
        rig.Step();
        Assert.True(air.ActiveSelf);
        Assert.True(rig.Controls.playBrakeOff);
        rig.Input.KeyUp(KeyCode.W);
        rig.Step();
        Assert.False(air.ActiveSelf);
        // Gas again with no braking in between: the hiss belongs to the first press only.
        rig.Input.KeyDown(KeyCode.W);
        rig.Step();
        Assert.False(air.ActiveSelf);
        rig.Input.KeyUp(KeyCode.W);
        rig.Input.KeyDown(KeyCode.S);
        rig.Step(3);
        rig.Input.KeyUp(KeyCode.S);
        // Letting the brake come fully up is what clears playBrakeOff, which the gas press had
        // left set.
        rig.Step(60);
        Assert.False(rig.Controls.playBrakeOff);
    }

    [Fact]
    public void DraggingTheOnScreenWheelSteersAndTheKeysTakeOver()
    {
        using var rig = new CabRig(() => Prefs.Controller = 2);
        rig.HoldSpeed(0f);
        var r = rig.Host.GetScreenRect("UI/Controls/SteeeringWheel/Steering Wheel");
        // Screen y grows downwards, so YMin is the upper edge; the grip is 8 pixels inside the
        // rim.
        var top = new Vector2(r.Center.X, r.YMin + 8f);
        // A quarter turn clockwise, held.
        rig.Host.PointerDown(top);
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 9 degrees each. With y pointing down, (sin a, -cos a) runs from the top
            // of the wheel to its right side, which is clockwise; at i = 5 the pointer is at 45
            // degrees.
            float a = i / 10f * MathF.PI / 2f;
            rig.Host.PointerMove(r.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (r.Width * 0.5f - 8f));
        }
        float wheel = rig.Controls.steeringWheelInput;
        Assert.True(wheel > 0.2f, $"wheel {wheel}");
        Assert.Equal(wheel, rig.Car.steerInput, 4);
        rig.Host.PointerUp();
        // After release the wheel turns back by itself and needs these frames to reach the centre.
        rig.Step(120);
        Assert.Equal(0f, rig.Car.steerInput, 3);
    }

    [Fact]
    public void HornKeyAndButtonSoundTheHorn()
    {
        using var rig = new CabRig();
        var horn = rig.Truck("Sounds/Horn");
        rig.Host.PointerDown("UI/Controls/SteeeringWheel/Horn");
        // No Step is needed here because PointerDown has already run a frame; the key below needs
        // one.
        Assert.True(horn.ActiveSelf);
        rig.Host.PointerUp();
        Assert.False(horn.ActiveSelf);
        rig.Input.KeyDown(KeyCode.G);
        rig.Step();
        Assert.True(horn.ActiveSelf);
    }

    [Fact]
    public void WithoutTouchInputEveryControlIsHiddenAndTheComponentStaysOff()
    {
        using var rig = new CabRig(() => { }, 1.0 / 60.0);
        rig.Host.Run(() => VehicleSettings.Instance.controllerType = VehicleInputType.Keyboard);
        // Switched on by hand first, so the next check shows that SetController itself turns the
        // component off for keyboard input.
        rig.Controls.Enabled = true;
        rig.Controls.SetController();
        Assert.False(rig.Controls.Enabled);
        Assert.False(rig.Car.semiAutomaticGear);
        foreach (var p in new[] { "Gas", "Brake", "Retarder", "SteeeringWheel", "CC", "Gear" })
            Assert.False(rig.Find("UI/Controls/" + p).ActiveSelf, p);
    }
}
