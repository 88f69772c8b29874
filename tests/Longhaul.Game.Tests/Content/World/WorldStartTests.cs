using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>
/// Opening the driving scene: the saved (or default) truck stands at its place with the traffic
/// spawner on it, traffic comes onto the roads, and only the sections around the truck are shown.
/// </summary>
public class WorldStartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTruckStartsWhereItWasLeftOrAtTheSpawnPointWithTrafficAround(bool saved)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-start-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        var m = new Longhaul.Game.Content.WorldMap.MapModel();
        // A place on a country road, far from the default start in a city yard.
        var lane = m.TruckLane(8, true);
        var there = lane[lane.Length / 2] + Vector3.UnitY * 0.3f;
        if (saved)
        {
            host.Run(() =>
            {
                Prefs.CurrentTruck = "Scania";
                Prefs.LastPosition = there;
                Prefs.LastRotation = QuaternionUtil.LookRotation(Vector3.Normalize(lane[lane.Length / 2 + 1] - lane[lane.Length / 2]), Vector3.UnitY);
            });
        }
        host.LoadScene("Main");
        var spawn = host.Run(() => GameObject.FindWithTag("SpawnPoint")!.Transform.Position);
        host.Step(40);
        host.Run(() =>
        {
            string name = saved ? "Scania" : Prefs.CurrentTruck;
            var truck = GameObject.Find("Truck/" + name);
            Assert.NotNull(truck);
            Assert.NotNull(truck!.GetComponent<CarController>());
            Assert.True(Vector3.Distance(truck.Transform.Position, saved ? there : spawn) < 3f, $"truck at {truck.Transform.Position}");
            Assert.NotNull(GameObject.Find("Truck/" + name + "/TrafficSpawner")?.GetComponent<TrafficSpawner>());
            Assert.True(GameObject.FindObjectOfType<TrafficSpawner>()!.ActiveCount > 0, "no traffic");
            // Streaming: the section under the truck is shown, one across the map is not.
            var here = saved ? GameObject.Find("Map/" + m.Roads[8].Road.Name)! : GameObject.Find("Map/Cities/Toronto")!;
            Assert.True(here.ActiveSelf);
            Assert.False(GameObject.Find("Map/Cities/Yukon")!.ActiveSelf);
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The development start puts the real scene's truck on the named place at the named hour.</summary>
    [Theory]
    [InlineData("Highway13:0.5@21", "Highway13", null, 21f)]
    [InlineData("Highway13Back:0.3@4.5", "Highway13", null, 4.5f)]
    [InlineData("Ottawa@6", null, "Ottawa", 6f)]
    public void TheWorldAtOptionPlacesTheTruckAndSetsTheClock(string option, string? road, string? city, float hour)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-at-" + Guid.NewGuid().ToString("N"));
        var o = new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false };
        var parts = option.Split('@');
        o.Settings["main.at"] = parts[0];
        o.Settings["main.hour"] = parts[1];
        using var host = LonghaulGame.CreateHeadless(o);
        var m = new Longhaul.Game.Content.WorldMap.MapModel();
        host.LoadScene("Main");
        host.Step(5);
        host.Run(() =>
        {
            var truck = GameObject.Find("Truck/" + Prefs.CurrentTruck)!.Transform.Position;
            var spawn = GameObject.FindWithTag("SpawnPoint")!.Transform.Position;
            Assert.True(Vector3.Distance(truck, spawn) > 300f, $"still at the spawn point {truck}");
            Vector3[] near;
            if (road is not null)
            {
                int r = 0;
                while (m.Roads[r].Road.Name != road) r++;
                near = [.. m.TruckLane(r, true), .. m.TruckLane(r, false)];
            }
            else near = m.ExitPoints(Enum.Parse<Custom.Cities>(city!));
            float best = float.MaxValue;
            foreach (var p in near) best = MathF.Min(best, Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(truck.X, 0, truck.Z)));
            Assert.True(best < 15f, $"{best} m from {option}");
            var sky = GameObject.FindObjectOfType<Longhaul.Game.Platform.Sky.SkySystem>(true)!;
            Assert.Equal(hour, sky.Hour, 0.05f);
            Assert.Equal(hour, (float)new DateTime(Prefs.Time).TimeOfDay.TotalHours, 0.05f);
        });

        // Back from the menu in the same run, the truck starts where it was left, not at the option's place.
        var left = host.Run(() =>
        {
            var truck = GameObject.Find("Truck/" + Prefs.CurrentTruck)!.Transform;
            var lane = m.TruckLane(8, true);
            var there = lane[lane.Length / 2] + Vector3.UnitY * 0.3f;
            truck.Position = there;
            Prefs.LastPosition = there;
            return there;
        });
        host.LoadScene("Main");
        host.Step(5);
        host.Run(() =>
        {
            var truck = GameObject.Find("Truck/" + Prefs.CurrentTruck)!.Transform.Position;
            Assert.True(Vector3.Distance(truck, left) < 3f, $"truck at {truck}, left at {left}");
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
