/*
 * Runs two engine hosts at once on separate threads and checks that neither sees the other's
 * state. Each Run method creates a host, works inside host.Run so that the static engine calls
 * reach that host's context, and returns a record of what it observed. A Barrier for two lines the
 * threads up at chosen points, so both must pass it the same number of times or one waits forever.
 * Assertions happen afterwards, on the records.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class ContextIsolationTests
{
    private sealed class Registry
    {
        public required string Owner;
    }

    /// <summary>
    /// One static field for both hosts; the value written in one context must not be visible in the
    /// other.
    /// </summary>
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
            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes its data directory.
            try
            {
                // Both names have one letter, so both hosts get seed 1. A draw taken by one from
                // the other's generator would break the match with new Random(1).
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

        // LongRunning asks for a dedicated thread, as the barrier blocks and would otherwise tie
        // up pool threads.
        var ta = Task.Factory.StartNew(() => Run("A", 1f, 60), TaskCreationOptions.LongRunning);
        var tb = Task.Factory.StartNew(() => Run("B", 0.5f, 120), TaskCreationOptions.LongRunning);
        var a = await ta;
        var b = await tb;
        Assert.Equal("A", a.Scene);
        Assert.Equal("B", b.Scene);
        Assert.Equal(60, a.Frames);
        Assert.Equal(120, b.Frames);
        // Different frame counts and time scales reach the same game time: 60 frames at scale 1
        // and 120 at 0.5 are both 1 s at 60 frames a second.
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

    /// <summary>
    /// What one host saw. OtherStructure is the change in its UI structure version, and Sprite is
    /// kept so the two hosts' objects can be compared.
    /// </summary>
    private sealed record Named(int Own, string OwnName, int Other, int Road, int Mask, int OtherStructure, bool SameSprite, object Sprite);

    [Fact]
    public async Task TwoHostsSideBySideKeepTheirOwnLayerNamesSpritesAndDrawOrder()
    {
        using var barrier = new Barrier(2);
        Named Run(string layer, string otherLayer, int index)
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "longhaul-iso-" + Guid.NewGuid().ToString("N")), Rethrow = true, LogToConsole = false });
            try
            {
                host.Run(() => LayerMask.Define(index, layer));
                // Both named before either looks.
                barrier.SignalAndWait();
                var (parent, structure) = host.Run(() =>
                {
                    var p = new GameObject("Parent");
                    // Two children are needed so that moving the second to the front is a real
                    // change of order.
                    new GameObject("A").Transform.SetParent(p.Transform, false);
                    new GameObject("B").Transform.SetParent(p.Transform, false);
                    return (p, host.Context.Ui.StructureVersion);
                });
                // Both starting versions are read before either host reorders, and the next
                // meeting waits until both have. With one shared counter each would then see a
                // change of 2 instead of 1.
                barrier.SignalAndWait();
                // The other host reorders its children now; this one's draw order stays as it was.
                host.Run(() => parent.Transform.GetChild(1).SetAsFirstSibling());
                barrier.SignalAndWait();
                return host.Run(() =>
                {
                    // Asking twice with the same size must give the cached sprite within a host,
                    // while the two hosts hold different ones.
                    var sprite = Longhaul.Engine.UI.SpriteKit.Circle(32);
                    return new Named(LayerMask.NameToLayer(layer), LayerMask.LayerToName(index), LayerMask.NameToLayer(otherLayer),
                        LayerMask.NameToLayer("Road"), LayerMask.GetMask(layer, otherLayer), host.Context.Ui.StructureVersion - structure,
                        ReferenceEquals(sprite, Longhaul.Engine.UI.SpriteKit.Circle(32)), sprite);
                });
            }
            finally
            {
                try { Directory.Delete(host.Context.Options.DataDirectory!, true); } catch (IOException) { }
            }
        }

        var ta = Task.Factory.StartNew(() => Run("Crane", "Ferry", 24), TaskCreationOptions.LongRunning);
        var tb = Task.Factory.StartNew(() => Run("Ferry", "Crane", 25), TaskCreationOptions.LongRunning);
        var a = await ta;
        var b = await tb;
        // The other host's layer name gives -1 and adds no bit to the mask, so only 1 << 24
        // remains. Road is 8 in both hosts without being defined here.
        Assert.Equal((24, "Crane", -1, 8, 1 << 24), (a.Own, a.OwnName, a.Other, a.Road, a.Mask));
        Assert.Equal((25, "Ferry", -1, 8, 1 << 25), (b.Own, b.OwnName, b.Other, b.Road, b.Mask));
        // Each host saw its own reordering only once (its own), not the other's too.
        Assert.Equal(1, a.OtherStructure);
        Assert.Equal(1, b.OtherStructure);
        Assert.True(a.SameSprite && b.SameSprite);
        Assert.NotSame(a.Sprite, b.Sprite);
    }
}
