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
        var dir = Path.Combine(Path.GetTempPath(), "lh-bench-veh-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, LogToConsole = false });
        CarController truck = null!;
        Trailer trailer = null!;
        host.Run(() =>
        {
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(4000, 2, 4000);
            box.Center = new Vector3(0, -1, 0);
            truck = VehicleRig.BuildStandInTruck("Truck");
            truck.Transform.Position = new Vector3(0, 0.02f, -1500f);
            truck.aiDriven = true;
            truck.semiAutomaticGear = true;
            truck.engineRunning = true;
            trailer = VehicleRig.BuildStandInTrailer("Trailer");
            VehicleRig.Couple(truck, trailer);
        });
        // Drive up to speed, slightly steered, so every wheel is loaded and rolling.
        host.Run(() => { truck.gasInput = 1f; truck.steerInput = 0.05f; });
        host.RunUntil(() => truck.speed > 50f, 60);
        host.Run(() => truck.gasInput = 0.5f);
        host.Step(50);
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

        // The whole fixed step with the physics, for scale.
        double frame = Measure.MedianSeconds(() => host.Step(), 200, 50);
        output.Figure("vehicles.frame.with-physics", frame * 1e6, "us");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
