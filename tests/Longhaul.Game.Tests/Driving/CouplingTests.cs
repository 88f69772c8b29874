/*
 * Drives the coupling of a waiting trailer in the real scene: the snap onto the fifth wheel, the
 * joint, the lamps, the rebinding of controls and camera, and the saved state. A test places the
 * truck with BackUpTo, makes the button visible with ShowButton and then presses it. Gap and Yaw
 * measure the result, and physics steps are counted through the rig to show how soon the joint
 * holds.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Tests.Core;

namespace Longhaul.Game.Tests.Driving;

public sealed class CouplingTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static ServiceRig WaitingTrailer() => new(() => CoreScene.SetJob("Toronto", "Quebec"));

    private static GameObject Trailer() => GameObject.FindWithTag("Trailer") ?? throw new InvalidOperationException("no trailer");

    /// <summary>Backs the truck up to the trailer: its fifth wheel a little off the kingpin, at a heading.</summary>
    private static void BackUpTo(ServiceRig rig, GameObject trailer, float yaw, Vector3 miss)
    {
        // The fifth wheel's local offset is turned to the wanted heading and subtracted, so that
        // point, not the truck's origin, lands at the kingpin plus miss. Heights are left out, and
        // the truck is set down at 0.05 and given ten frames to settle.
        var kingpin = trailer.Transform.Find("Static/ConnectPoint")!.Position;
        var fifth = rig.Car.Transform.Find("Static/ConnectPoint")!.LocalPosition;
        var q = QuaternionUtil.Euler(0f, yaw, 0f);
        var at = kingpin + miss - Vector3.Transform(new Vector3(fifth.X, 0f, fifth.Z), q);
        rig.PlaceTruck(new Vector3(at.X, 0.05f, at.Z), yaw);
        rig.Step(10);
    }

    /// <summary>What the coupling volumes do when they meet: the button shows.</summary>
    private static void ShowButton(ServiceRig rig) => rig.Find("UI/Controls/ConnectTrailer").SetActive(true);

    /// <summary>
    /// Heading in degrees from the forward vector on the ground plane: forward (0, 0, 1) gives 0
    /// and (1, 0, 0) gives 90. Pitch and roll from the springs hardly affect it.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Distance between the two coupling points, height included. It is also used after coupling,
    /// when the Static objects that hold these points are inactive.
    /// </summary>
    private static float Gap(ServiceRig rig, GameObject trailer) => Vector3.Distance(
        rig.Car.Transform.Find("Static/ConnectPoint")!.Position, trailer.Transform.Find("Static/ConnectPoint")!.Position);

    [Theory]
    // truck heading, trailer heading: straight and at an angle
    [InlineData(0f, 0f)]
    [InlineData(25f, 0f)]
    [InlineData(-40f, 0f)]
    public void CouplingSnapsTheTrailerOntoTheFifthWheel(float truckYaw, float trailerYaw)
    {
        using var rig = WaitingTrailer();
        var trailer = Trailer();
        trailer.Transform.Rotation = QuaternionUtil.Euler(0f, trailerYaw, 0f);
        // A miss of 0.3 and -0.4 is 0.5 on the ground, so the check for a gap above 0.3 proves
        // that the later closeness comes from the snap.
        BackUpTo(rig, trailer, trailerYaw + truckYaw, new Vector3(0.3f, 0f, -0.4f));
        // Read after BackUpTo has let the truck settle, so the drop onto its springs does not
        // count as a change of heading.
        var truckRotation = rig.Car.Transform.Rotation;
        var trailerRotation = trailer.Transform.Rotation;
        Assert.True(Gap(rig, trailer) > 0.3f);
        ShowButton(rig);

        int pressedAt = -1;
        // Subscribed before the press, to note the physics step count at the moment the click is
        // handled.
        rig.Buttons.clicked += n => { if (n == "ConnectTrailer") pressedAt = rig.FixedSteps; };
        rig.Host.PointerDown("UI/Controls/ConnectTrailer");
        rig.Host.PointerUp();
        Assert.True(pressedAt >= 0);

        // Each keeps its own heading (the truck rocks a little on its springs over the two frames of the click).
        Assert.Equal(Yaw(truckRotation), Yaw(rig.Car.Transform.Rotation), 0.5f);
        Assert.Equal(Yaw(trailerRotation), Yaw(trailer.Transform.Rotation), 0.5f);
        Assert.True(Gap(rig, trailer) < 0.02f, $"gap {Gap(rig, trailer)}");
        var towing = trailer.GetComponent<Trailer>()!;
        Assert.True(towing.attached);
        // The joint must hold this truck's own body, and the trailer must no longer be kinematic,
        // or it could not be pulled.
        Assert.Same(rig.Car.Rigidbody, trailer.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        Assert.False(trailer.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(rig.Find("UI/Controls/ConnectTrailer").ActiveSelf);
        Assert.False(rig.Car.Transform.Find("Static")!.GameObject.ActiveSelf);
        Assert.False(trailer.Transform.Find("Static")!.GameObject.ActiveSelf);

        // Held from the first physics step after the press on.
        Assert.True(rig.FixedSteps - pressedAt <= 2, $"{rig.FixedSteps - pressedAt} steps since the press");
        // Two seconds later the joint itself must still hold the points together; the limit is
        // looser as the bodies now move under physics.
        rig.RunFor(2.0);
        Assert.True(Gap(rig, trailer) < 0.1f, $"gap {Gap(rig, trailer)}");
    }

    [Fact]
    public void TheJointHoldsOnTheFirstPhysicsStepAfterThePress()
    {
        using var rig = WaitingTrailer();
        var trailer = Trailer();
        BackUpTo(rig, trailer, 10f, new Vector3(0.2f, 0f, 0.2f));
        ShowButton(rig);
        int pressedAt = -1, heldAt = -1;
        var joint = trailer.GetComponent<ConfigurableJoint>()!;
        rig.Buttons.clicked += n => { if (n == "ConnectTrailer") pressedAt = rig.FixedSteps; };
        rig.Host.PointerDown("UI/Controls/ConnectTrailer");
        // Pull the truck forward as soon as it is coupled: the trailer must come along from the next step on.
        rig.Input.KeyDown(Longhaul.Game.Content.Scenes.Main.MainControls.GasKey);
        rig.Host.PointerUp();
        // Looks before it steps, so a joint that already holds is recorded without an extra step.
        // At most 50 rounds, and heldAt stays -1 if it never holds, which fails the check below.
        for (int i = 0; i < 50 && heldAt < 0; i++)
        {
            if (pressedAt >= 0 && ReferenceEquals(joint.ConnectedBody, rig.Car.Rigidbody) && Gap(rig, trailer) < 0.05f) heldAt = rig.FixedSteps;
            else rig.Step();
        }
        Assert.True(pressedAt >= 0 && heldAt >= 0);
        output.WriteLine($"press to held joint: {heldAt - pressedAt} physics step(s), gap {Gap(rig, trailer):0.0000} m");
        Assert.True(heldAt - pressedAt <= 1, $"held {heldAt - pressedAt} steps after the press");
    }

    [Theory]
    // headlights, reverse gear: the trailer's tail and reverse lamps
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheTrailersLampsFollowTheTruck(bool lowBeam, bool reverse)
    {
        using var rig = WaitingTrailer();
        var trailer = Trailer();
        BackUpTo(rig, trailer, 0f, Vector3.Zero);
        // Lights and gear are set before coupling, so the trailer has to take over a state that
        // already exists rather than react to a change.
        rig.Car.lowBeamHeadLightsOn = lowBeam;
        if (reverse) rig.Car.SetGearImmediately(-1);
        var tail = trailer.Transform.Find("Chassis/Lights/Brake")!.GameObject;
        var back = trailer.Transform.Find("Chassis/Lights/Reverse")!.GameObject;
        // Both lamps are dark while uncoupled, even with the truck's lights on or reverse engaged,
        // so what shows after the click comes from coupling.
        Assert.False(tail.ActiveSelf);
        Assert.False(back.ActiveSelf);
        ShowButton(rig);
        rig.Click("UI/Controls/ConnectTrailer");
        Assert.Equal(lowBeam, tail.ActiveSelf);
        Assert.Equal(reverse, back.ActiveSelf);
    }

    [Fact]
    public void CouplingRebindsTheControlsAndIsSavedAcrossARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-coupling-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner using closes the rig before the finally block deletes its directory.
            using (var rig = new ServiceRig(() => CoreScene.SetJob("Toronto", "Quebec"), dir))
            {
                var trailer = Trailer();
                BackUpTo(rig, trailer, 0f, Vector3.Zero);
                var orbit = (ServiceRig.TestOrbitMode)Camera.Main!.GetComponent<VehicleCameraController>()!.CameraModes[1];
                // Counted before the click; a higher count afterwards shows that coupling made the
                // orbit camera look for the trailer again.
                int checks = orbit.TrailerChecks;
                ShowButton(rig);
                rig.Click("UI/Controls/ConnectTrailer");
                Assert.True(Prefs.IsTrailerContacted);
                Assert.Same(trailer, rig.Buttons.trailer);
                Assert.NotNull(rig.Buttons.trailerLeftIndicator);
                Assert.True(orbit.TrailerChecks > checks);
                Assert.NotNull(GameObject.Find("NavigationPath"));

                // The indicator now blinks the trailer's lamps too.
                rig.Buttons.OnClick("LeftIndicator");
                bool trailerBlinked = false;
                // A blinking lamp is dark part of the time, so one look could miss it; this waits
                // up to 60 frames for the first lit one.
                for (int i = 0; i < 60 && !trailerBlinked; i++)
                {
                    rig.Step();
                    trailerBlinked = rig.Buttons.trailerLeftIndicator!.ActiveSelf;
                }
                Assert.True(trailerBlinked);
                rig.Reopen();
                // Looked up afresh, because the earlier trailer object belongs to the scene before
                // the restart. Nobody presses the button this time, so the attached state and the
                // joint have to come from the save.
                var again = Trailer();
                Assert.True(Prefs.IsTrailerContacted);
                Assert.True(again.GetComponent<Trailer>()!.attached);
                Assert.Same(rig.Car.Rigidbody, again.GetComponent<ConfigurableJoint>()!.ConnectedBody);
                Assert.True(Gap(rig, again) < 0.05f);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ASecondPressDoesNotCoupleAgain()
    {
        using var rig = WaitingTrailer();
        var trailer = Trailer();
        BackUpTo(rig, trailer, 0f, Vector3.Zero);
        ShowButton(rig);
        rig.Click("UI/Controls/ConnectTrailer");
        // Three seconds of throttle take the coupled pair away from where they met, so a second
        // snap would have something to disturb.
        rig.Input.KeyDown(Longhaul.Game.Content.Scenes.Main.MainControls.GasKey);
        rig.RunFor(3.0);
        var before = trailer.Transform.Position;
        // Called directly because coupling has hidden the button. No frame runs between the two
        // readings, so the position can be compared exactly and only the press could change it.
        rig.Buttons.OnClick("ConnectTrailer");
        Assert.Equal(before, trailer.Transform.Position);
    }
}
