/*
 * Drives the game host from test code and checks repeatable runs, timed waits, shutdown, scene
 * loading, scripted input and log rotation. Each test builds its own TestHost, advances it with
 * Step, RunFor or RunUntil, and then reads static facades such as Time and Input. Those facades
 * show the state of the last step, so they are read before the host is disposed. The expected
 * frame counts rest on 60 frames per second of game time.
 */
using Longhaul.Engine;
using Longhaul.Engine.Tests.Core;

namespace Longhaul.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class Wanderer : Behaviour
    {
        public readonly List<int> Draws = new();
        protected internal override void Update()
        {
            // At 60 frames per second, 3 s is 180 frames, and every tenth one draws, which gives
            // the 18 numbers expected below.
            if (Time.FrameCount % 10 == 0) Draws.Add(EngineContext.Current.Random.Next(1000));
        }
    }

    [Fact]
    public void RunsRepeatExactly()
    {
        (List<int>, float, float) Once()
        {
            // Seed and start clock are both pinned, so neither the random draws nor the local time
            // can differ between the two runs.
            using var t = new TestHost(o => { o.Seed = 7; o.StartTicks = new DateTime(2024, 5, 1, 8, 0, 0).Ticks; });
            var w = new GameObject("W").AddComponent<Wanderer>();
            t.Host.RunFor(3);
            // The time values are read here because the using disposes the host on return.
            return (w.Draws, Time.RealtimeSinceStartup, (float)Time.LocalNow.TimeOfDay.TotalSeconds);
        }
        var a = Once();
        var b = Once();
        Assert.Equal(a.Item1, b.Item1);
        Assert.Equal(18, a.Item1.Count);
        Assert.Equal(a.Item2, b.Item2);
        Assert.Equal(3f, a.Item2, 4);
        // 8 h is 28,800 s, plus the 3 s that were run: the local clock must advance with game
        // time, not with the machine's clock.
        Assert.Equal(8 * 3600 + 3f, a.Item3, 1);
    }

    [Fact]
    public void RunUntilSaysWhetherTheConditionCameTrue()
    {
        using var t = new TestHost();
        Assert.True(t.Host.RunUntil(() => Time.GameTime >= 0.5f, 2));
        // One frame lasts about 0.017 s, so the upper bound lets the run stop only on the first
        // frame that meets the condition.
        Assert.InRange(Time.GameTime, 0.5f, 0.52f);
        Assert.False(t.Host.RunUntil(() => false, 0.5));
        // 30 frames reached 0.5 s, and the wait that failed used up its full 0.5 s, another 30.
        Assert.Equal(60, Time.FrameCount);
        t.Host.RunFor(1);
        Assert.Equal(120, Time.FrameCount);
    }

    [Fact]
    public void DisposeQuitsTheGameAndClosesTheLog()
    {
        var t = new TestHost();
        new GameObject("A").AddComponent<Recorder>().Label = "A";
        bool quitting = false;
        Application.Quitting += () => quitting = true;
        Debug.Log("hello from the test");
        t.Step();
        // Drops the entries from start-up and the step, leaving only the shutdown calls to
        // compare.
        Recorder.Log.Clear();
        var log = Recorder.Log;
        string file = t.Context.Log.FilePath!;
        Assert.StartsWith(t.DataDir, file);
        Assert.Contains("hello from the test", File.ReadAllText(file));
        t.Host.Dispose();
        Assert.Equal(new[] { "A.OnApplicationQuit", "A.OnDisable", "A.OnDestroy" }, log);
        Assert.True(quitting);
        // Closed: nobody holds the file any more.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        // Runs after the host was closed by hand, so the test also fails if TestHost's own Dispose
        // throws in that state.
        t.Dispose();
    }

    [Fact]
    public void LoadSceneAndFindWorkFromOutsideAFrame()
    {
        using var t = new TestHost();
        t.Context.Scenes.Register("Yard", s => { new GameObject("Gate"); return new[] { 1f }; });
        t.Host.LoadScene("Yard");
        Assert.NotNull(t.Host.Find("Gate"));
        Assert.Equal("Yard", t.Host.Run(() => SceneManager.GetActiveScene().Name));
    }

    [Fact]
    public void ScriptedInputReachesTheFacadeWithDownAndUpEdges()
    {
        using var t = new TestHost();
        t.Host.Input.KeyDown(KeyCode.Space);
        t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        t.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        // The down edge lasts one frame, while GetKey stays true as long as the key is held.
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        t.Host.Input.KeyUp(KeyCode.Space);
        t.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        t.Host.Input.TouchDown(0, new System.Numerics.Vector2(10, 20));
        t.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        t.Host.Input.TouchUp(0);
        t.Step();
        // A lifted touch is still reported for one frame as Ended; the step after that removes it.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void TheLogFileIsRotatedAndCapped()
    {
        using var t = new TestHost();
        var log = t.Context.Log;
        // The loop writes at least 100,000 characters against this cap, so the file must rotate
        // several times.
        log.FileCap = 20_000;
        string line = new('x', 100);
        for (int i = 0; i < 1000; i++) Debug.Log(line);
        string file = log.FilePath!;
        Assert.True(File.Exists(file + ".1"));
        long total = new FileInfo(file).Length + new FileInfo(file + ".1").Length;
        Assert.InRange(total, 10_000, 2 * 20_000 + 1000);
        // However often it rotated, just the current file and one predecessor may remain.
        Assert.Equal(2, Directory.GetFiles(t.DataDir, "longhaul.log*").Length);
    }
}
