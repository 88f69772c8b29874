/*
 * Simulates every truck and trailer pairing side by side in one scene, plus each truck alone, and
 * measures how they come to rest. The steps depend on their order: spawn and couple everything,
 * run 3 s to settle, record truck positions, run 2 s more, then measure. Findings gather in
 * problems instead of failing at once, so a single run reports up to twelve of them. Engine work
 * goes through host.Run, as this host is not bound to the test's thread the way ContentHost binds
 * its own.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.Models;

/// <summary>
/// Every truck coupled to every trailer by the coupling rule, left to settle on flat ground under
/// full physics: the hitch stays closed (below 2 cm) and the trailer stands level.
/// </summary>
public class CoupledRigTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void EveryTruckWithEveryTrailerStandsLevel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-rigs-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        var rigs = new List<(string Name, CarController Truck, Trailer Trailer)>();
        host.Run(() =>
        {
            host.LoadScene("Empty");
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(2000, 2, 2000);
            // A box 2 m high centred at -1 has its top face at exactly y = 0, the height the
            // checks below take as ground.
            box.Center = new Vector3(0, -1, 0);
            int k = 0;
            foreach (var t in CatalogueData.TruckNames)
            {
                foreach (var tr in CatalogueData.TrailerNames)
                {
                    var truck = EngineObject.Instantiate(Resources.Load("Truck/" + t)!);
                    // Lays the rigs out twelve to a row, 8 m apart, with 30 m between rows so that
                    // neighbours stay clear: k = 13 lands at x = 8, z = 30. Starting 1 cm up
                    // avoids beginning inside the ground.
                    truck.Transform.Position = new Vector3((k % 12) * 8f, 0.01f, (k / 12) * 30f);
                    var trailer = EngineObject.Instantiate(Resources.Load("Trailer/" + tr)!);
                    var car = truck.GetComponent<CarController>()!;
                    var tc = trailer.GetComponent<Trailer>()!;
                    car.aiDriven = true;
                    // Held for the whole run, since the creep check below only makes sense for a
                    // braked truck.
                    car.brakeInput = 1f;
                    // The test gives the trailer no position of its own and relies on Couple to
                    // bring it to the hitch.
                    VehicleRig.Couple(car, tc);
                    rigs.Add((t + " + " + tr, car, tc));
                    k++;
                }
            }
        });
        var solo = new List<(string Name, CarController Truck)>();
        host.Run(() =>
        {
            int i = 0;
            foreach (var t in CatalogueData.TruckNames)
            {
                var truck = EngineObject.Instantiate(Resources.Load("Truck/" + t)!);
                // The lone trucks stand in a row of their own, 40 m behind the first row of rigs.
                truck.Transform.Position = new Vector3(i++ * 8f, 0.01f, -40f);
                var car = truck.GetComponent<CarController>()!;
                car.aiDriven = true;
                car.brakeInput = 1f;
                solo.Add((t, car));
            }
        });
        host.RunFor(3.0);
        // Taken after the 3 s of settling, so the initial drop onto the springs does not count as
        // creep. The array follows the order of rigs, and the loop below pairs them by index.
        var before = host.Run(() => rigs.Select(r => r.Truck.Rigidbody!.Position).ToArray());
        host.RunFor(2.0);
        var problems = new List<string>();
        float worstGap = 0, worstPitch = 0;
        host.Run(() =>
        {
            for (int i = 0; i < rigs.Count; i++)
            {
                var (name, truck, trailer) = rigs[i];
                // The joint's two anchors coincide in world space when the hitch is closed, so
                // their distance is how far physics has pulled it open.
                float gap = Vector3.Distance(trailer.Joint!.WorldAnchor, trailer.Joint!.ConnectedWorldAnchor);
                var fwd = Vector3.Transform(Vector3.UnitZ, trailer.Rigidbody!.Rotation);
                // The height of the unit forward vector is the sine of the pitch: 0.02 gives about
                // 1.15°, inside the 1.5° limit. Clamping matters because rounding can push the
                // value just past 1, where Asin returns NaN and every comparison with it is false.
                float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * 180f / MathF.PI;
                var right = Vector3.Transform(Vector3.UnitX, trailer.Rigidbody!.Rotation);
                float roll = MathF.Asin(Math.Clamp(right.Y, -1f, 1f)) * 180f / MathF.PI;
                worstGap = MathF.Max(worstGap, gap);
                worstPitch = MathF.Max(worstPitch, MathF.Abs(pitch));
                if (gap > 0.02f) problems.Add($"{name}: hitch gap {gap:0.000} m");
                if (MathF.Abs(pitch) > 1.5f || MathF.Abs(roll) > 0.5f) problems.Add($"{name}: trailer pitch {pitch:0.00}°, roll {roll:0.00}°");
                // Braked on flat ground it stands still: no creep over the last two seconds.
                float drift = Vector3.Distance(before[i], truck.Rigidbody!.Position);
                if (drift > 0.02f) problems.Add($"{name}: crept {drift:0.000} m");
                // The cab rests on its springs close to its rest pose (road assistance puts it back there).
                var head = truck.Transform.Find("Chassis/Head")!;
                // Compared in local space, so the truck's own position and tilt do not enter into
                // it.
                float sag = Vector3.Distance(head.LocalPosition, Longhaul.Game.Content.Models.Trucks.TruckGeometry.HeadPosition);
                if (sag > 0.1f) problems.Add($"{name}: cab {sag:0.00} m off its rest pose");
                if (truck.Rigidbody!.Position.Y < -0.2f) problems.Add($"{name}: truck sank to {truck.Rigidbody.Position.Y:0.00}");
            }
        });
        float worstSolo = 0;
        host.Run(() =>
        {
            foreach (var (name, truck) in solo)
            {
                var fwd = Vector3.Transform(Vector3.UnitZ, truck.Rigidbody!.Rotation);
                float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * 180f / MathF.PI;
                float height = truck.Transform.Find("Static/ConnectPoint")!.Position.Y;
                worstSolo = MathF.Max(worstSolo, MathF.Abs(pitch));
                // The limit is looser than the trailer's 1.5°, as nothing loads the rear of a
                // truck standing alone.
                if (MathF.Abs(pitch) > 2.0f) problems.Add($"{name} alone: pitch {pitch:0.00}°");
                // Without a trailer the fifth wheel stands a little higher, never far off its height.
                if (MathF.Abs(height - Longhaul.Game.Content.Models.Trucks.TruckGeometry.CouplingHeight) > 0.12f) problems.Add($"{name} alone: fifth wheel at {height:0.00} m");
            }
        });
        Assert.True(problems.Count == 0, string.Join("; ", problems.Take(12)));
        output.WriteLine($"{rigs.Count} rigs after 5 s: worst hitch gap {worstGap * 100:0.00} cm, worst trailer pitch {worstPitch:0.00}°; trucks alone: worst pitch {worstSolo:0.00}°");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.True(problems.Count == 0, $"worst gap {worstGap:0.000} m, worst pitch {worstPitch:0.00}°; " + string.Join("; ", problems.Take(12)));
    }
}
