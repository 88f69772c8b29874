/*
 * Loads the driving scene twice in one headless host. The first load only serves to read where the
 * Toronto trailer spawn point is; the saved truck position and a job from Toronto are then
 * written, and the second load starts from them. After the physics has run, the truck must be
 * upright and clear of the place it was saved at.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Tests.Core;

/// <summary>Taking a job while the truck stands where the job's trailer appears, on the real driving scene.</summary>
public class TrailerSpawnClearanceTests
{
    /// <summary>
    /// Offset along the spawn point's own forward axis: 0 is right on it, -9 is nine units behind
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-9f)]
    public void TheTruckNeverStaysUnderTheTrailerThatAppears(float along)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-spawn-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        var m = new Longhaul.Game.Content.WorldMap.MapModel();
        host.LoadScene("Main");
        host.Step(3);
        var (pos, rot) = host.Run(() =>
        {
            var s = GameObject.Find("Areas/SpawnPoints/Toronto/TrailerSpawn")!.Transform;
            // The offset is turned by the spawn point's rotation, so it follows the trailer's
            // length whatever way the point faces.
            return (s.Position + Vector3.Transform(new Vector3(0, 0.3f, along), s.Rotation), s.Rotation);
        });
        // These must be set before the scene is loaded again, as the truck and the job are set up
        // from them.
        host.Run(() =>
        {
            Longhaul.Game.Core.Prefs.FirstRun = false;
            Longhaul.Game.Core.Prefs.LastPosition = pos;
            Longhaul.Game.Core.Prefs.LastRotation = rot;
            Longhaul.Game.Core.Prefs.CurrentCity = "Toronto";
            Longhaul.Game.Core.Prefs.Job.Name = "CurtainSide";
            Longhaul.Game.Core.Prefs.Job.From = "Toronto";
            Longhaul.Game.Core.Prefs.Job.To = "Ottawa";
            Longhaul.Game.Core.Prefs.Job.Reward = 1000;
            Longhaul.Game.Core.Prefs.Job.JobID = 1;
            Longhaul.Game.Core.Prefs.IsTrailerContacted = false;
        });
        host.LoadScene("Main");
        // 100 frames of 0.02 s give two seconds to settle.
        host.Step(100);
        host.Run(() =>
        {
            var truck = GameObject.Find("Truck/" + Longhaul.Game.Core.Prefs.CurrentTruck)!.Transform;
            // Height of the truck's up vector: 1 is level, and 0.95 allows a lean of about 18
            // degrees.
            float up = Vector3.Transform(Vector3.UnitY, truck.Rotation).Y;
            Assert.True(up > 0.95f, $"the truck tipped over (up {up:0.00}) at {truck.Position}");
            Assert.True(Vector3.Distance(truck.Position, pos) > 5f, $"the truck stayed at {truck.Position}");
        });
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
