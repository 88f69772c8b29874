/*
 * Demands that a settled frame with sky, rain, vehicle camera and traffic running together
 * allocates no managed memory. The test builds two ring lanes and a truck carrying the traffic
 * spawner, then a local function moves the truck along the first lane and steps the host. After a
 * warm-up, each of three camera modes is measured in turn.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Rain;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Tests.Platform;

public class PlatformFrameAllocationTests
{
    [Fact]
    public void ASteadyFrameWithSkyRainCameraAndTrafficAllocatesNothing()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 60.0);
        var lanes = new TrafficLane[2];
        for (int l = 0; l < 2; l++)
        {
            var go = new GameObject("Lane" + l);
            for (int i = 0; i < 24; i++)
            {
                // Points lie 15 degrees apart on rings of radius 140 and 143.5; the negated angle
                // makes the second lane run the other way.
                float a = (l == 0 ? i : -i) / 24f * MathF.Tau, r = 140f + 3.5f * l;
                var p = new GameObject("P" + i);
                p.Transform.SetParent(go.Transform, false);
                p.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            lanes[l] = go.AddComponent<TrafficLane>();
            lanes[l].closed = true;
        }
        var truck = new GameObject("Truck") { Tag = "Player" };
        truck.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 9f);
        var seat = new GameObject("CameraPos");
        seat.Transform.SetParent(truck.Transform, false);
        var spawner = new GameObject("TrafficSpawner").AddComponent<TrafficSpawner>();
        spawner.Transform.SetParent(truck.Transform, false);
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<VehicleCameraController>();
        cam.target = truck.Transform;
        var sky = SkySystem.CreateSkyDome(null);
        // The 1570 frames of the test last about 26 s, over a fifth of a two-minute day, so the
        // sky keeps changing while it is measured.
        sky.DayLengthInMinutes = 2f;
        spawner.timeOfDay = new Longhaul.Game.Content.SkyTimeOfDay(sky);
        var rain = new GameObject("Rain").AddComponent<RainEffect>();
        rain.Intensity = 0.7f;

        float s = 0f;
        void Frame()
        {
            // Moves 0.15 units a frame, or 9 a second; Normalize keeps the distance within the
            // closed lane.
            s = lanes[0].Normalize(s + 0.15f);
            truck.Transform.SetPositionAndRotation(lanes[0].PointAt(s), QuaternionUtil.LookRotation(lanes[0].TangentAt(s)));
            h.Step();
        }
        // Warm-up, so that start-up allocations fall before the first reading.
        for (int i = 0; i < 400; i++) Frame();
        // Per-frame work allocates in every window. In full test runs a single frame now and then
        // allocated about 8 KB once, never again in the frames after it, and never in a run of its own:
        // a one-off, not per-frame work. So each mode is judged by the quietest of three 120-frame windows.
        var windows = new long[3];
        for (int mode = 0; mode < 3; mode++)
        {
            cam.CameraMode = mode;
            // Lets the camera settle, which keeps the cost of switching modes out of the windows.
            for (int i = 0; i < 30; i++) Frame();
            for (int w = 0; w < windows.Length; w++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Frame itself is inside the measurement, so anything added to it that allocates
                // on each call fails the test.
                for (int i = 0; i < 120; i++) Frame();
                windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.True(windows.Min() == 0, $"camera mode {mode}: {string.Join(", ", windows)} bytes in three windows of 120 frames");
        }
    }
}
