using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Bench;

/// <summary>
/// The vehicle code of one truck with a coupled trailer (six axles) per fixed step: wheel probes,
/// suspension, tyres, drivetrain and the fifth wheel, without the physics step itself.
/// </summary>
public sealed class VehiclesSuite : IFigureSuite
{
    public string Name => "vehicles";

    public void Run(FigureWriter output)
    {
        // The vehicle code alone queues wheel forces that no physics step consumes, so it is measured on a
        // rig of its own; the scripted driver and the whole frame are measured on a fresh one.
        using (var rig = new Rig())
        {
            var (host, truck, trailer) = (rig.Host, rig.Truck, rig.Trailer);
            int axles = host.Run(() => (truck.Wheels.Count + trailer.Wheels.Count) / 2);
            output.Figure("vehicles.axles", axles, "axles");
            double seconds = 0, bytes = 0;
            host.Run(() =>
            {
                void Step()
                {
                    truck.RunFixedStep();
                    trailer.RunFixedStep();
                }
                seconds = Measure.MedianSecondsBatched(Step, batch: 200, batches: 51);
                bytes = Measure.BytesPerCall(Step, 1000);
            });
            output.Figure("vehicles.step.truck+trailer", seconds * 1e6, "us");
            output.Figure("vehicles.step.alloc", bytes, "bytes");
        }

        using (var rig = new Rig())
        {
            var (host, truck, trailer) = (rig.Host, rig.Truck, rig.Trailer);
            // The whole fixed step with the physics, for scale.
            double frame = Measure.MedianSeconds(() => host.Step(), 200, 50);
            output.Figure("vehicles.frame.with-physics", frame * 1e6, "us");

            // The scripted driver's step (path look-up, bend preview, steering) on a loop.
            Autopilot pilot = null!;
            host.Run(() =>
            {
                var loop = new GameObject("Loop");
                var spline = loop.AddComponent<Longhaul.Game.Platform.Splines.Spline>();
                for (int d = 0; d <= 360; d += 10)
                {
                    var c = new GameObject("P" + d);
                    c.Transform.SetParent(loop.Transform, false);
                    float a = d * MathF.PI / 180f;
                    c.Transform.LocalPosition = new Vector3(100f - 100f * MathF.Cos(a), 0, 100f * MathF.Sin(a));
                }
                loop.Transform.Position = truck.Transform.Position;
                pilot = truck.GameObject.AddComponent<Autopilot>();
                pilot.Begin(truck, new[] { spline }, 50f, towed: trailer);
                pilot.loop = true;
            });
            host.Step(20);
            double pilotSeconds = 0, pilotBytes = 0, frameBytes = 0;
            host.Run(() =>
            {
                pilotSeconds = Measure.MedianSecondsBatched(pilot.RunFixedStep, batch: 200, batches: 51);
                pilotBytes = Measure.BytesPerCall(pilot.RunFixedStep, 1000);
                frameBytes = Measure.BytesPerCall(truck.RunFrame, 1000);
            });
            output.Figure("vehicles.autopilot.step", pilotSeconds * 1e6, "us");
            output.Figure("vehicles.autopilot.alloc", pilotBytes, "bytes");
            output.Figure("vehicles.frame.alloc", frameBytes, "bytes");
        }
    }

    /// <summary>A stand-in truck with its trailer coupled, driven up to speed on a large flat road.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly string dir = Path.Combine(Path.GetTempPath(), "lh-bench-veh-" + Guid.NewGuid().ToString("N"));

        public Rig()
        {
            Host = new HeadlessHost(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, LogToConsole = false });
            Host.Run(() =>
            {
                var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
                var box = ground.AddComponent<BoxCollider>();
                box.Size = new Vector3(4000, 2, 4000);
                box.Center = new Vector3(0, -1, 0);
                Truck = VehicleRig.BuildStandInTruck("Truck");
                Truck.Transform.Position = new Vector3(0, 0.02f, -1500f);
                Truck.aiDriven = true;
                Truck.semiAutomaticGear = true;
                Truck.engineRunning = true;
                Trailer = VehicleRig.BuildStandInTrailer("Trailer");
                VehicleRig.Couple(Truck, Trailer);
            });
            // Up to speed, slightly steered, so every wheel is loaded and rolling.
            Host.Run(() => { Truck.gasInput = 1f; Truck.steerInput = 0.05f; });
            Host.RunUntil(() => Truck.speed > 50f, 60);
            Host.Run(() => Truck.gasInput = 0.5f);
            Host.Step(50);
        }

        public HeadlessHost Host { get; }
        public CarController Truck { get; private set; } = null!;
        public Trailer Trailer { get; private set; } = null!;

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
