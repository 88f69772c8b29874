/*
 * Checks the camera controller by building a small scene, stepping a PlatformHost and reading back
 * the camera, its active mode and the truck's in-cab flag. Each test opens the host first, then
 * calls Rig for a truck with a seat object and a camera that targets it, then picks a mode by
 * number. Input goes in through the host and takes effect on the next step, so the order is set,
 * step, assert. RecordingMode replaces the real modes where only the calls matter.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Tests.Platform.VehicleCamera;

public class VehicleCameraTests
{
    /// <summary>
    /// Sits on the target object; the controller finds it through its target and reports there
    /// whether the in-cab view is active.
    /// </summary>
    private sealed class CabFlag : Behaviour, ICabViewTarget
    {
        public bool InCab;
        public int Changes;

        public void SetCabView(bool inCab)
        {
            InCab = inCab;
            Changes++;
        }
    }

    /// <summary>
    /// Counts the controller's calls and leaves the camera where it is, so the counters alone show
    /// which mode was running and when.
    /// </summary>
    private sealed class RecordingMode : CameraModeBase
    {
        public int Initialized, Updates, Enabled, Disabled;

        public override void Initialize(Transform self) => Initialized++;
        public override void Update(Transform self, Transform target, Vector3 targetOffset, float z) => Updates++;
        public override void OnEnabled(Transform self, Transform? target) => Enabled++;
        public override void OnDisabled(Transform self, Transform? target) => Disabled++;
    }

    /// <summary>
    /// Leaves the mode unset, so each test must choose one before it steps. The name CameraPos
    /// matters: the in-cab test looks the seat up by it and expects the camera there.
    /// </summary>
    private static (VehicleCameraController Cam, CabFlag Truck) Rig()
    {
        var truck = new GameObject("Truck");
        var flag = truck.AddComponent<CabFlag>();
        var seat = new GameObject("CameraPos");
        seat.Transform.SetParent(truck.Transform, false);
        seat.Transform.LocalPosition = new Vector3(-0.6f, 2.4f, 1.9f);
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<VehicleCameraController>();
        cam.target = truck.Transform;
        return (cam, flag);
    }

    [Fact]
    public void ModesCycleWithTheInCabFlagFollowingModeZero()
    {
        using var h = new PlatformHost();
        var (cam, truck) = Rig();
        Assert.Equal(3, cam.CameraModeCount);
        cam.CameraMode = 0;
        h.Step();
        // The flag is sampled after a step, here and in the loop, so each pair shows a mode that
        // has already run.
        var seen = new List<(int Mode, bool InCab)> { (cam.CameraMode, truck.InCab) };
        for (int i = 0; i < 3; i++)
        {
            cam.NextCameraMode();
            h.Step();
            seen.Add((cam.CameraMode, truck.InCab));
        }
        // Three switches from mode 0 give 1, 2 and then 0 again, so the last pair proves both the
        // wrap-around and the flag's return.
        Assert.Equal(new[] { (0, true), (1, false), (2, false), (0, true) }, seen);
    }

    [Fact]
    public void InitializeRunsOnceAndUpdateOnlyWhileActive()
    {
        using var h = new PlatformHost();
        var (cam, _) = Rig();
        var modes = new[] { new RecordingMode(), new RecordingMode(), new RecordingMode() };
        // The built-in modes are cleared first, so the three recorders are the whole cycle.
        cam.ClearModes();
        for (int i = 0; i < 3; i++) cam.SetMode(i, modes[i]);
        cam.CameraMode = 1;
        h.Step(5);
        Assert.Equal(5, modes[1].Updates);
        Assert.Equal(0, modes[0].Updates + modes[2].Updates);

        // Starting from mode 1, each lap visits 2, 0 and 1 for 3 frames each, so modes 2 and 0
        // reach 2 x 3 = 6 updates and mode 1 is active again at the end.
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < 3; i++)
            {
                cam.NextCameraMode();
                h.Step(3);
            }
        }
        // Each mode has been entered at least twice by now, so a count of 1 shows that re-entry
        // does not initialize it again.
        foreach (var m in modes) Assert.Equal(1, m.Initialized);
        // Mode 1 ran its first 5 frames, then 3 frames on each of two returns to it.
        Assert.Equal(5 + 3 + 3, modes[1].Updates);
        Assert.Equal(6, modes[2].Updates);
        Assert.Equal(6, modes[0].Updates);
        // Only a mode that has been left has matching counts. Mode 1 is still active here, so its
        // pair is compared after the controller is disabled.
        Assert.Equal(modes[0].Enabled, modes[0].Disabled);

        cam.Enabled = false;
        int before = modes[1].Updates;
        h.Step(4);
        Assert.Equal(before, modes[1].Updates);
        Assert.Equal(modes[1].Enabled, modes[1].Disabled);
    }

    [Fact]
    public void InCabSitsAtCameraPosAndMovesTheFlagWithTheTarget()
    {
        using var h = new PlatformHost();
        var (cam, truck) = Rig();
        // Moving and turning the truck makes the seat's world position differ from its local one,
        // so a camera that ignored the truck's pose would miss it.
        truck.Transform.Position = new Vector3(10, 0, 20);
        truck.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        cam.CameraMode = 0;
        h.Step();
        var seat = truck.Transform.Find("CameraPos")!;
        Assert.True(Vector3.Distance(seat.Position, cam.Transform.Position) < 1e-4f);
        // A dot product above 0.999 keeps the two directions within about 2.6 degrees.
        Assert.True(Vector3.Dot(cam.Transform.Forward, truck.Transform.Forward) > 0.999f);

        // A drag turns the view; letting go brings it back ahead.
        h.Input.MouseDown();
        h.Input.MouseAxisOverride = new Vector2(40, 0);
        h.Step(10);
        // The override is applied on each step until it is zeroed; left at 40, it would still be
        // there while the view should return.
        h.Input.MouseAxisOverride = Vector2.Zero;
        h.Input.MouseUp();
        var mode = (InCabCameraMode)cam.ActiveMode!;
        Assert.True(mode.Yaw > 30f);
        h.Step(240);
        Assert.True(MathF.Abs(mode.Yaw) < 1f);

        // A change of target must clear the old truck's flag as well as set the new one, or two
        // trucks would both believe they are seen from inside.
        var other = new GameObject("Other truck").AddComponent<CabFlag>();
        cam.target = other.Transform;
        h.Step();
        Assert.False(truck.InCab);
        Assert.True(other.InCab);

        // No step follows either change, so the flag has to move during the Enabled assignment
        // itself.
        cam.Enabled = false;
        Assert.False(other.InCab);
        cam.Enabled = true;
        Assert.True(other.InCab);
    }

    [Fact]
    public void ChaseModesFollowFromBehindAndTheHighOneIsHigher()
    {
        using var h = new PlatformHost();
        var (cam, truck) = Rig();
        truck.Transform.Rotation = QuaternionUtil.Euler(0, 0, 0);
        float[] heights = new float[2];
        for (int m = 1; m <= 2; m++)
        {
            cam.CameraMode = m;
            h.Step(30);
            // In the truck's own space a negative Z is behind it and Y is the height above its
            // origin, whatever its pose.
            var rel = truck.Transform.InverseTransformPoint(cam.Transform.Position);
            Assert.True(rel.Z < -5f, $"mode {m} is behind the truck");
            // The camera must look at the truck to within about 26 degrees, the angle whose cosine
            // is 0.9.
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(truck.Transform.Position - cam.Transform.Position)) > 0.9f);
            heights[m - 1] = rel.Y;
        }
        Assert.True(heights[1] > heights[0] + 2f);
    }

    [Fact]
    public void ADragThatStartsOnAControlLeavesTheInCabViewAlone()
    {
        using var h = new PlatformHost();
        var (cam, _) = Rig();
        var canvas = new GameObject("UI");
        canvas.AddComponent<Longhaul.Engine.UI.RectTransform>();
        canvas.AddComponent<Longhaul.Engine.UI.Canvas>();
        var pedal = new GameObject("Gas");
        var rt = pedal.AddComponent<Longhaul.Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, false);
        // The rectangle is 200 by 200 and centred 200 in from the lower left corner, so it covers
        // 100 to 300 on both axes.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(200, 200), new Vector2(200, 200));
        pedal.AddComponent<Longhaul.Engine.UI.Image>();
        cam.CameraMode = 0;
        h.Step();
        var mode = (InCabCameraMode)cam.ActiveMode!;
        // On the pedal (window pixels, y down): no look-around.
        h.Input.MoveMouse(new Vector2(200, 1080 - 200));
        // The pointer rests on the pedal for a step before the button goes down, so the drag
        // clearly starts there.
        h.Step();
        h.Input.MouseDown();
        h.Input.MouseAxisOverride = new Vector2(40, 0);
        h.Step(10);
        Assert.Equal(0f, mode.Yaw, 3);
        h.Input.MouseUp();
        h.Input.MouseAxisOverride = Vector2.Zero;
        // The release gets a step of its own, so the next press counts as a new drag.
        h.Step();
        // Off the controls: the same drag turns the view.
        h.Input.MoveMouse(new Vector2(1200, 400));
        h.Step();
        h.Input.MouseDown();
        h.Input.MouseAxisOverride = new Vector2(40, 0);
        h.Step(10);
        Assert.True(mode.Yaw > 30f);
    }
}
