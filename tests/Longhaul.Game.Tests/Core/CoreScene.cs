using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

/// <summary>
/// The game on a headless host with the scene controller's fixture scene registered; the local clock
/// starts on 5 March 2024 at 09:30. <see cref="Load"/> builds the scene and runs its first frame.
/// </summary>
public sealed class CoreScene : IDisposable
{
    public static readonly long StartTicks = new DateTime(2024, 3, 5, 9, 30, 0).Ticks;

    private readonly Action<HostOptions>? configure;

    public CoreScene(string? dataDir = null, Action<HostOptions>? configure = null)
    {
        this.configure = configure;
        Game = new GameTestHost(dataDir, o =>
        {
            o.StartTicks = StartTicks;
            configure?.Invoke(o);
        });
        CoreFixture.Register(Game.Context);
    }

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;

    public Init Init => Camera.Main!.GetComponent<Init>()!;

    public Init Load()
    {
        Host.LoadScene(CoreFixture.SceneName);
        Host.Step(1);
        return Init;
    }

    /// <summary>Quits the game (saving as it does) and starts it again on the same saved game.</summary>
    public void Reopen()
    {
        Game.Reopen();
        CoreFixture.Register(Game.Context);
    }

    public GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No " + path);

    /// <summary>A job of the fixture's routes, its trailer waiting or coupled.</summary>
    public static void SetJob(string from, string to, int km = 100, bool coupled = false, string trailer = "CurtainSide", float reward = 1234.6f)
    {
        Prefs.Job.JobID = 7;
        Prefs.Job.Name = trailer;
        Prefs.Job.From = from;
        Prefs.Job.To = to;
        Prefs.Job.Km = km;
        Prefs.Job.Reward = reward;
        Prefs.IsTrailerContacted = coupled;
    }

    /// <summary>The truck saved at a place, facing a heading.</summary>
    public static void SaveTruckAt(Vector3 position, float yaw = 0f)
    {
        Prefs.LastPosition = position;
        Prefs.LastRotation = QuaternionUtil.Euler(0f, yaw, 0f);
    }

    public void Dispose() => Game.Dispose();
}
