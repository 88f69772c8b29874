/*
 * Measures whole game frames and then their parts on one headless host that lives through the
 * method. Scene objects are built and changed inside host.Run, while frames are advanced by
 * host.Step outside it. The figures depend on their order, because each stage inherits the road,
 * truck and spawner state left by the stage before: driving truck, parked truck, spawner off,
 * spawner on again, then the traffic update and physics step called directly. A second host
 * without the game gives the cost of an empty frame to compare with.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Bench;

/// <summary>Traffic figures: 24 vehicles with their sensors on a ring of two lanes, around a truck that drives.</summary>
public sealed partial class PlatformSuite
{
    static partial void TrafficFiguresImpl(FigureWriter output, string dir)
    {
        // The game's own host, so the traffic uses the registered vehicle models.
        using var host = Longhaul.Game.LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = Path.Combine(dir, "traffic"), LogToConsole = false });
        TrafficLane? inner = null;
        Transform? truck = null;
        TrafficSpawner? spawner = null;
        host.Run(() =>
        {
            // The lambda fills the three outer variables, so it has to run before Drive or any
            // stage that reads them. The two circles lie 3.5 units apart.
            inner = TrafficLane.Circle("Inner", 150f, false);
            TrafficLane.Circle("Outer", 153.5f, true);
            var t = new GameObject("Truck") { Tag = "Player" };
            t.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 9f);
            truck = t.Transform;
            var s = new GameObject("TrafficSpawner");
            // As a child of the truck, the spawner moves with it each time Drive places the truck.
            s.Transform.SetParent(truck, false);
            spawner = s.AddComponent<TrafficSpawner>();
            spawner.vehicleCount = 24;
        });
        float truckS = 0f;
        // Advances the truck 0.2 units along the inner lane per call and turns it along the
        // tangent. truckS outlives the calls, so after the truck has been parked elsewhere the
        // next call puts it back on the ring where it left off. With a radius of 150 a lap is
        // about 942 units, or some 4,700 calls.
        void Drive()
        {
            truckS = inner!.Normalize(truckS + 0.2f);
            truck!.SetPositionAndRotation(inner.PointAt(truckS), QuaternionUtil.LookRotation(inner.TangentAt(truckS)));
        }
        Action drive = Drive; // one delegate, so the measured frame allocates only what the game does
        // Let the road fill and settle into queues and free flow.
        for (int i = 0; i < 1200; i++)
        {
            host.Run(drive);
            host.Step();
        }
        int active = host.Run(() => spawner!.ActiveCount);
        output.Figure("traffic vehicles on the road", active, "vehicles");
        double frame = Measure.MedianSeconds(() =>
        {
            host.Run(drive);
            host.Step();
        }, iterations: 600, warmup: 120);
        output.Figure("traffic frame (24 vehicles, sensors, physics step)", frame * 1000.0, "ms/frame");
        // The truck parked beside the road, off the lanes: nothing holds the traffic up, every vehicle moves.
        host.Run(() => truck!.SetPositionAndRotation(new Vector3(140f, 0f, 0f), Quaternion.Identity));
        // These frames are not timed; they give the queue behind the truck time to break up before
        // the median is taken.
        host.Step(300);
        double flowing = Measure.MedianSeconds(() => host.Step(), iterations: 600, warmup: 60);
        output.Figure("traffic frame, all 24 moving (truck off the road)", flowing * 1000.0, "ms/frame");
        output.Figure("traffic frame, all moving, allocated", Measure.BytesPerCall(() => host.Step(), 600), "bytes/frame");
        // Only the spawner is switched off: the truck goes on driving, so this frame still pays
        // for moving it. The spawner must be enabled again before the allocation figure below.
        host.Run(() => spawner!.Enabled = false);
        double still = Measure.MedianSeconds(() =>
        {
            host.Run(drive);
            host.Step();
        }, iterations: 600, warmup: 120);
        output.Figure("frame with the traffic standing still", still * 1000.0, "ms/frame");
        host.Run(() => spawner!.Enabled = true);
        double bytes = Measure.BytesPerCall(() =>
        {
            host.Run(drive);
            host.Step();
        }, 600);
        output.Figure("traffic frame allocated", bytes, "bytes/frame");
        host.Run(() =>
        {
            double step = Measure.MedianSecondsBatched(() => spawner!.StepTraffic(1f / 60f), batch: 100, batches: 41);
            output.Figure("traffic update alone", step * 1e6, "us/frame");
            double stepBytes = Measure.BytesPerCall(() => spawner!.StepTraffic(1f / 60f), 2000);
            output.Figure("traffic update alone allocated", stepBytes, "bytes/frame");
        });
        host.Run(() =>
        {
            // Nothing moves the traffic between these steps, which makes this the baseline for the
            // moving case below.
            double step = Measure.MedianSecondsBatched(() => host.Context.Physics.Step(0.02f), batch: 20, batches: 41);
            output.Figure("physics step with the traffic standing", step * 1e6, "us/step");
            var sw = new System.Diagnostics.Stopwatch();
            var samples = new double[400];
            for (int i = 0; i < samples.Length; i++)
            {
                drive();
                spawner!.StepTraffic(0.02f);
                // The clock restarts after the truck and traffic have moved, so a sample holds the
                // physics step alone.
                sw.Restart();
                host.Context.Physics.Step(0.02f);
                samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
            }
            Array.Sort(samples);
            output.Figure("physics step with the traffic moving", samples[samples.Length / 2], "us/step");
            output.Figure("physics step allocated", Measure.BytesPerCall(() => host.Context.Physics.Step(0.02f), 600), "bytes/step");
        });
        host.Step(2);
        double empty;
        using (var bare = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(dir, "bare"), LogToConsole = false }))
        {
            bare.Step(10);
            empty = Measure.MedianSeconds(() => bare.Step(), iterations: 600, warmup: 120);
            output.Figure("empty frame allocated", Measure.BytesPerCall(() => bare.Step(), 600), "bytes/frame");
        }
        output.Figure("empty frame for comparison", empty * 1000.0, "ms/frame");
    }

}
