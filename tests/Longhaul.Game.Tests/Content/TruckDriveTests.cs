/*
 * Sets every catalogue truck side by side on one flat slab, couples each to a cement tank trailer
 * and gives them all full gas in a single headless run. The order matters: place, couple, settle
 * for a second, then accelerate and time. Results are judged together afterwards, so one run
 * reports on each truck.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content;

/// <summary>Each truck model drives: with a loaded trailer it pulls away to 60 km/h on flat ground, straight and upright, the hitch closed.</summary>
public class TruckDriveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void EveryTruckPullsALoadedTrailerUpToSixty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-drive-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        var rigs = new List<(string Name, CarController Truck, Trailer Trailer)>();
        host.Run(() =>
        {
            host.LoadScene("Empty");
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            var box = ground.AddComponent<BoxCollider>();
            // The slab is 2 m thick and centred at -1, which puts its top at height 0. Along Z it
            // reaches from -200 to 2800, leaving a long run ahead of the start.
            box.Size = new Vector3(400, 2, 3000);
            box.Center = new Vector3(0, -1, 1300);
            int i = 0;
            foreach (var t in CatalogueData.TruckNames)
            {
                var truck = EngineObject.Instantiate(Resources.Load("Truck/" + t)!);
                // Lanes are 12 m apart: the first truck stands at X = -36, the fourth at 0. The
                // same formula gives the sideways drift later, so both must change together.
                truck.Transform.Position = new Vector3(i * 12f - 36f, 0.01f, 0);
                var trailer = EngineObject.Instantiate(Resources.Load("Trailer/CementTank")!);
                var car = truck.GetComponent<CarController>()!;
                car.aiDriven = true;
                car.engineRunning = true;
                var tc = trailer.GetComponent<Trailer>()!;
                // The trailer gets no position of its own here, so the truck must stand in its
                // place before the two are coupled.
                VehicleRig.Couple(car, tc);
                rigs.Add((t, car, tc));
                i++;
            }
        });
        host.RunFor(1.0);
        host.Run(() => { foreach (var r in rigs) r.Truck.gasInput = 1f; });
        // NaN marks a truck that has not reached 60 km/h yet.
        var reached = new float[rigs.Count];
        Array.Fill(reached, float.NaN);
        // 3000 steps of 0.02 s make 60 s, beyond the 45 s allowed, so a slow truck still gets a
        // time.
        for (int step = 0; step < 60 * 50; step++)
        {
            host.Step(1);
            host.Run(() =>
            {
                for (int k = 0; k < rigs.Count; k++)
                {
                    // Only the first crossing is kept: step 500 is stored as 10 s.
                    if (float.IsNaN(reached[k]) && rigs[k].Truck.speed >= 60f) reached[k] = step * 0.02f;
                }
            });
            if (reached.All(r => !float.IsNaN(r))) break;
        }
        var problems = new List<string>();
        host.Run(() =>
        {
            for (int k = 0; k < rigs.Count; k++)
            {
                var (name, truck, trailer) = rigs[k];
                var p = truck.Rigidbody!.Position;
                // The Y part is the cosine of the tilt, so the limit of 0.98 allows about 11
                // degrees.
                var up = Vector3.Transform(Vector3.UnitY, truck.Rigidbody.Rotation);
                float gap = Vector3.Distance(trailer.Joint!.WorldAnchor, trailer.Joint!.ConnectedWorldAnchor);
                output.WriteLine($"{name}: 0-60 km/h in {reached[k]:0.0} s with 31 t behind, {MathF.Abs(p.X - (k * 12f - 36f)):0.00} m sideways in {p.Z:0} m, hitch {gap * 100:0.00} cm");
                // NaN needs its own test, because comparing it with 45 is false.
                if (float.IsNaN(reached[k]) || reached[k] > 45f) problems.Add($"{name} reached {truck.speed:0} km/h only");
                // Straight: sideways wander under 1 % of the distance run (the rig's own numerical lean).
                if (MathF.Abs(p.X - (k * 12f - 36f)) > 0.01f * p.Z) problems.Add($"{name} pulled {p.X - (k * 12f - 36f):0.00} m sideways in {p.Z:0} m");
                if (up.Y < 0.98f) problems.Add($"{name} leans");
                if (gap > 0.02f) problems.Add($"{name} hitch gap {gap:0.000} m");
            }
        });
        // Placed before the assert so that the clean-up is also tried when a truck fails.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }
}
