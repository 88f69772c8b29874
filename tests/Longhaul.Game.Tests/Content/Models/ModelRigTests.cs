/*
 * Drives each catalogue truck with a coupled container in a headless host, then checks that a
 * cloned truck drives independently of its source. In the rig test, scene objects are built and
 * read through host.Run, while host.Step and host.RunFor advance time between those calls: settle,
 * accelerate, check hitch and heading, brake, check rest. Each phase starts from the state the
 * previous one left, so their order matters. The clone test takes its world and source truck from
 * VehicleWorld.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Tests.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.Models;

/// <summary>The game's own truck and trailer models, equipped with the vehicle physics, drive as a rig.</summary>
public class ModelRigTests
{
    public static IEnumerable<object[]> Trucks() => CatalogueData.TruckNames.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Trucks))]
    public void EveryTruckModelPullsAContainerAndStops(string name)
    {
        // A fresh GUID per case keeps the data of parallel or repeated runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "lh-mr-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false, FrameDelta = 0.02 });
        host.LoadScene("Empty");
        CarController car = null!;
        Trailer tr = null!;
        host.Run(() =>
        {
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            // The box is 2 m thick and centred 1 m down, so its top face lies at y = 0, just under
            // the truck's start height of 0.02.
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(2000, 2, 2000);
            box.Center = new Vector3(0, -1, 0);
            // The templates come equipped with the vehicle physics.
            var truck = EngineObject.Instantiate(Resources.Load("Truck/" + name)!);
            car = truck.GetComponent<CarController>()!;
            car.Transform.Position = new Vector3(0, 0.02f, 0);
            car.aiDriven = true;
            car.semiAutomaticGear = true;
            car.engineRunning = true;
            var trailer = EngineObject.Instantiate(Resources.Load("Trailer/Container")!);
            tr = trailer.GetComponent<Trailer>()!;
            VehicleRig.Couple(car, tr);
        });
        host.Step(50);
        host.Run(() => car.gasInput = 1f);
        float gap = 0;
        bool reached = false;
        // At 0.02 s a frame, 1250 steps allow 25 s. The gap keeps its widest value over the run,
        // so a hitch that opens briefly and closes again still fails.
        for (int i = 0; i < 1250 && !reached; i++)
        {
            host.Step();
            gap = MathF.Max(gap, host.Run(() => Vector3.Distance(tr.Joint!.WorldAnchor, tr.Joint.ConnectedWorldAnchor)));
            reached = host.Run(() => car.speed) >= 40f;
        }
        Assert.True(reached, $"{name} did not reach 40 km/h");
        Assert.True(gap < 0.02f, $"{name}: hitch opened {gap * 100:F1} cm");
        var heading = host.Run(() => car.Transform.Forward);
        // For a level truck, X of the forward vector is the sine of its heading, so 0.05 allows
        // about 2.9 degrees.
        Assert.True(MathF.Abs(heading.X) < 0.05f, $"{name} wandered off straight: {heading}");
        host.Run(() => { car.gasInput = 0; car.brakeInput = 1; });
        host.RunFor(15);
        Assert.True(host.Run(() => car.speed) < 0.5f);
        // Sampled only once the truck has stopped, so braking distance does not count as drift.
        var parked = host.Run(() => car.Transform.Position);
        host.RunFor(5);
        float drift = Vector3.Distance(parked, host.Run(() => car.Transform.Position));
        Assert.True(drift < 0.01f, $"{name} crept {drift * 100:F1} cm on the brake");
        Assert.True(host.Run(() => car.isResting), $"{name} never settled to rest");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public class RigCloneTests
{
    [Fact]
    public void ACopyOfARigDrivesOnItsOwnWheels()
    {
        using var w = new VehicleWorld(trailer: false);
        CarController copy = null!;
        w.Host.Run(() =>
        {
            var go = EngineObject.Instantiate(w.Truck.GameObject);
            copy = go.GetComponent<CarController>()!;
            copy.Transform.Position = new Vector3(20, 0.02f, 0);
            copy.aiDriven = true;
            copy.semiAutomaticGear = true;
        });
        w.Host.Step(20);
        // A wheel that still pointed at the source's controller after cloning would fail here.
        Assert.All(w.Host.Run(() => copy.Wheels.ToList()), wheel => Assert.Same(copy, wheel.carController));
        Assert.Equal(6, w.Host.Run(() => copy.Wheels.Count));
        w.Host.Run(() => copy.gasInput = 1f);
        w.Run(5f);
        Assert.True(w.Host.Run(() => copy.speed) > 10f);
        // Throttle was given to the copy alone, so a moving source would mean the two share state.
        Assert.True(w.Speed < 1f, "the original stayed put");
    }
}
