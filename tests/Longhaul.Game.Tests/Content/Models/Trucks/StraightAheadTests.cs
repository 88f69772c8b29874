using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.Models.Trucks;

/// <summary>
/// With the wheel centred a rig keeps its heading at pull-away: whichever truck, and wherever in the world
/// it was put (several rigs in one scene, each placed by code after it was made).
/// </summary>
public class StraightAheadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static IEnumerable<object[]> Trucks() => CatalogueData.TruckNames.Select(n => new object[] { n });

    private sealed record Rig(string Label, Vector3 Start, CarController Car, Trailer Trailer);

    private static HeadlessHost NewHost(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "lh-straight-" + Guid.NewGuid().ToString("N"));
        return LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
    }

    /// <summary>Flat ground that also covers the origin, where a new rig's bodies stand until placed.</summary>
    private static void Ground(float width, float length)
    {
        var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 2, length);
        box.Center = new Vector3(0, -1, length * 0.5f - 100f);
    }

    private static Rig Place(string truck, Vector3 at)
    {
        var go = EngineObject.Instantiate(Resources.Load("Truck/" + truck)!);
        go.Transform.Position = at;
        var car = go.GetComponent<CarController>()!;
        car.aiDriven = true;
        car.engineRunning = true;
        var trailer = EngineObject.Instantiate(Resources.Load("Trailer/CementTank")!).GetComponent<Trailer>()!;
        VehicleRig.Couple(car, trailer);
        return new Rig($"{truck} at x {at.X:0.#}", at, car, trailer);
    }

    private static float Heading(CarController car)
    {
        var f = Vector3.Transform(Vector3.UnitZ, car.Rigidbody!.Rotation);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Drives every rig flat out until the first has covered the distance; returns the largest yaw rate seen.</summary>
    private static float[] Drive(HeadlessHost host, Rig[] rigs, float distance)
    {
        var peak = new float[rigs.Length];
        host.RunFor(1.0);
        host.Run(() => { foreach (var r in rigs) r.Car.gasInput = 1f; });
        for (int step = 0; step < 60 * 50; step++)
        {
            host.Step(1);
            bool done = host.Run(() =>
            {
                for (int i = 0; i < rigs.Length; i++) peak[i] = MathF.Max(peak[i], MathF.Abs(rigs[i].Car.Rigidbody!.AngularVelocity.Y));
                return rigs.Any(r => r.Car.Rigidbody!.Position.Z - r.Start.Z >= distance);
            });
            if (done) break;
        }
        return peak;
    }

    [Fact]
    public void RigsPlacedAnywhereGoStraight()
    {
        using var host = NewHost(out var dir);
        Rig[] rigs = null!;
        host.Run(() =>
        {
            host.LoadScene("Empty");
            Ground(700, 800);
            // Same truck side by side; only where it was put differs (0 is where it was made).
            rigs = new[] { -210f, -37.3f, 0f, 41.7f, 137.3f, 260f }
                .Select(x => Place("Scania", new Vector3(x, 0.01f, 0))).ToArray();
        });
        var peak = Drive(host, rigs, 300f);
        var failures = new List<string>();
        host.Run(() =>
        {
            for (int i = 0; i < rigs.Length; i++)
            {
                var r = rigs[i];
                var p = r.Car.Rigidbody!.Position - r.Start;
                float heading = Heading(r.Car);
                output.WriteLine($"{r.Label}: {p.X:0.000} m sideways in {p.Z:0} m, heading {heading:0.000}°, peak yaw rate {peak[i]:0.00000} rad/s");
                if (MathF.Abs(heading) > 0.3f || MathF.Abs(p.X) > 0.005f * p.Z) failures.Add($"{r.Label} turned {heading:0.00}° / {p.X:0.00} m");
            }
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void PullAwayDoesNotRockTheRigRoundItsYawAxis(string name)
    {
        using var host = NewHost(out var dir);
        Rig rig = null!;
        host.Run(() =>
        {
            host.LoadScene("Empty");
            Ground(200, 600);
            rig = Place(name, new Vector3(0, 0.01f, 0));
        });
        float peak = Drive(host, new[] { rig }, 150f)[0];
        var (p, heading) = host.Run(() => (rig.Car.Rigidbody!.Position, Heading(rig.Car)));
        output.WriteLine($"{name}: peak yaw rate {peak:0.000000} rad/s, heading {heading:0.0000}°, {p.X:0.0000} m sideways in {p.Z:0} m");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        // Nothing asks it to turn: any yaw is rounding noise, and it must die out, not grow.
        Assert.True(peak < 2e-4f, $"{name} rocked at up to {peak:0.0000} rad/s");
        Assert.True(MathF.Abs(heading) < 0.02f, $"{name} turned to {heading:0.000}°");
    }
}
