/*
 * Accelerates each catalogue truck with a coupled cement tank trailer from rest and checks time,
 * direction, lean and hitch. The rig is built in one host.Run call, settles for a second, then
 * runs at full throttle until it reaches 60 km/h or time runs out. The widest hitch gap is tracked
 * throughout the acceleration, while position and orientation are read once at the end.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.Models.Trucks;

/// <summary>Each truck model drives: with a loaded trailer it pulls away to 60 km/h on flat ground, straight and upright, the hitch closed.</summary>
public class TruckDriveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static IEnumerable<object[]> Trucks() => CatalogueData.TruckNames.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Trucks))]
    public void PullsALoadedTrailerUpToSixty(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-drive-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        CarController car = null!;
        Trailer trailer = null!;
        host.Run(() =>
        {
            host.LoadScene("Empty");
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(400, 2, 3000);
            // Puts the ground from z = -200 to z = 2800, so nearly all of its length lies ahead of
            // the truck.
            box.Center = new Vector3(0, -1, 1300);
            var truck = EngineObject.Instantiate(Resources.Load("Truck/" + name)!);
            truck.Transform.Position = new Vector3(0, 0.01f, 0);
            car = truck.GetComponent<CarController>()!;
            car.aiDriven = true;
            car.engineRunning = true;
            trailer = EngineObject.Instantiate(Resources.Load("Trailer/CementTank")!).GetComponent<Trailer>()!;
            VehicleRig.Couple(car, trailer);
        });
        host.RunFor(1.0);
        host.Run(() => car.gasInput = 1f);
        float reached = float.NaN, gap = 0;
        // Stops after 3000 steps, or 60 s. That is longer than the 45 s allowed below, so a slow
        // truck is reported with its real time, while NaN means it never got there.
        for (int step = 0; step < 60 * 50 && float.IsNaN(reached); step++)
        {
            host.Step(1);
            host.Run(() =>
            {
                gap = MathF.Max(gap, Vector3.Distance(trailer.Joint!.WorldAnchor, trailer.Joint!.ConnectedWorldAnchor));
                if (car.speed >= 60f) reached = step * 0.02f;
            });
        }
        var (p, up, fwd) = host.Run(() => (car.Rigidbody!.Position, Vector3.Transform(Vector3.UnitY, car.Rigidbody.Rotation), Vector3.Transform(Vector3.UnitZ, car.Rigidbody.Rotation)));
        // Atan2 takes X first, so 0 degrees is straight along +Z: a forward vector of (0.01, 0, 1)
        // gives about 0.57.
        float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        output.WriteLine($"{name}: 0-60 km/h in {reached:0.0} s with 31 t behind, {MathF.Abs(p.X):0.00} m sideways in {p.Z:0} m, heading {heading:0.00}°, widest hitch gap {gap * 100:0.00} cm");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.False(float.IsNaN(reached) || reached > 45f, $"{name} took {reached} s to 60 km/h");
        // Straight with the wheel centred: heading within 0.1° and sideways wander within 0.2 % of the run.
        Assert.True(MathF.Abs(heading) < 0.1f, $"{name} turned to {heading:0.00}°");
        Assert.True(MathF.Abs(p.X) < 0.002f * p.Z, $"{name} pulled {p.X:0.00} m sideways in {p.Z:0} m");
        // Y of the up vector is the cosine of the tilt, so 0.98 allows about 11 degrees in any
        // direction.
        Assert.True(up.Y > 0.98f, $"{name} leans");
        Assert.True(gap < 0.02f, $"{name} hitch opened {gap * 100:0.0} cm");
    }
}
