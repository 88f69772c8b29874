using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class ContextIsolationTests
{
    private sealed class Registry
    {
        public required string Owner;
    }

    private static readonly ContextStatic<Registry> instance = new();

    private sealed class Ticker : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed record Outcome(string Scene, int Frames, float GameTime, int Updates, string? Pref, string? RegistryOwner, bool SawOther, int Draw);

    [Fact]
    public async Task TwoHostsOnTwoThreadsShareNothing()
    {
        using var barrier = new Barrier(2);
        Outcome Run(string name, float timeScale, int frames)
        {
            var dir = Path.Combine(Path.GetTempPath(), "longhaul-iso-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false, Seed = name.Length });
                Ticker? ticker = null;
                host.Run(() =>
                {
                    host.Context.Scenes.Register(name, s => { ticker = new GameObject(name + "Root").AddComponent<Ticker>(); return new[] { 1f }; });
                    Time.TimeScale = timeScale;
                    instance.Value = new Registry { Owner = name };
                });
                host.LoadScene(name);
                barrier.SignalAndWait();
                for (int i = 0; i < frames; i++)
                {
                    host.Step();
                    host.Run(() => PlayerPrefs.SetString("who", name + i));
                    // Interleave the two threads frame by frame.
                    if (i < 50) barrier.SignalAndWait();
                }
                return host.Run(() => new Outcome(
                    SceneManager.GetActiveScene().Name, Time.FrameCount, Time.GameTime, ticker!.Updates,
                    PlayerPrefs.GetString("who", ""), instance.Value?.Owner,
                    GameObject.Find(name == "A" ? "BRoot" : "ARoot") is not null, host.Context.Random.Next()));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        var ta = Task.Factory.StartNew(() => Run("A", 1f, 60), TaskCreationOptions.LongRunning);
        var tb = Task.Factory.StartNew(() => Run("B", 0.5f, 120), TaskCreationOptions.LongRunning);
        var a = await ta;
        var b = await tb;
        Assert.Equal("A", a.Scene);
        Assert.Equal("B", b.Scene);
        Assert.Equal(60, a.Frames);
        Assert.Equal(120, b.Frames);
        Assert.Equal(1f, a.GameTime, 3);
        Assert.Equal(1f, b.GameTime, 3);
        Assert.Equal(60, a.Updates);
        Assert.Equal(120, b.Updates);
        Assert.Equal("A59", a.Pref);
        Assert.Equal("B119", b.Pref);
        Assert.Equal("A", a.RegistryOwner);
        Assert.Equal("B", b.RegistryOwner);
        Assert.False(a.SawOther);
        Assert.False(b.SawOther);
        Assert.Equal(new Random(1).Next(), a.Draw);
        Assert.Null(EngineContext.CurrentOrNull);
    }
}
