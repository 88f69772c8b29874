/*
 * Checks how scenes are built, swapped and unloaded. A scene is registered as a builder that
 * creates objects and yields its progress; what it builds stays apart from the live scene until
 * the builder is done, then the old scene is torn down and the new objects wake. The host's
 * LoadScene does this in one call, while LoadSceneAsync spreads it over frames.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class SceneManagerTests
{
    /// <summary>
    /// Makes one object before each yield, so the progress after a frame tells how many parts
    /// exist: 0.5 means Part1 and Part2.
    /// </summary>
    private static IEnumerable<float> FourSteps(Scene s)
    {
        for (int i = 1; i <= 4; i++)
        {
            new GameObject("Part" + i).AddComponent<QuietRecorder>().Label = "Part" + i;
            yield return i / 4f;
        }
    }

    [Fact]
    public void AsyncLoadBuildsOneStepAFrameWithRealProgress()
    {
        using var t = new TestHost();
        t.Context.Scenes.Register("Old", s => { new GameObject("OldRoot").AddComponent<QuietRecorder>().Label = "Old"; return new[] { 1f }; });
        t.Context.Scenes.Register("Big", FourSteps);
        t.Host.LoadScene("Old");
        t.Step();
        Recorder.Log.Clear();

        bool completed = false;
        var op = SceneManager.LoadSceneAsync("Big");
        op.Completed += _ => completed = true;
        var progress = new List<float>();
        // Each frame takes one yield, so four steps use up the builder but do not finish the
        // operation; the swap comes in the fifth.
        for (int i = 0; i < 4; i++)
        {
            t.Step();
            progress.Add(op.Progress);
            if (!op.IsDone)
            {
                // Built objects wait outside the live scenes: not found, not awake.
                Assert.Null(GameObject.Find("Part1"));
                Assert.NotNull(GameObject.Find("OldRoot"));
            }
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, progress.Take(3));
        Assert.False(op.IsDone);
        t.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("OldRoot"));
        Assert.NotNull(GameObject.Find("Part4"));
        Assert.Equal("Big", SceneManager.GetActiveScene().Name);
        // The old scene is gone before the first new Awake, and the parts wake in the order they
        // were built. Take(10) here is LINQ's, not Recorder.Take: it leaves the log alone and
        // ignores entries after the tenth.
        Assert.Equal(new[]
        {
            "Old.OnDisable", "Old.OnDestroy",
            "Part1.Awake", "Part1.OnEnable", "Part2.Awake", "Part2.OnEnable", "Part3.Awake", "Part3.OnEnable", "Part4.Awake", "Part4.OnEnable",
        }, Recorder.Log.Take(10));
    }

    /// <summary>
    /// Creates an object from OnDestroy, in the middle of an unload, when it is least obvious which
    /// scene should own it.
    /// </summary>
    private sealed class LeavesAMark : Behaviour
    {
        protected internal override void OnDestroy() => new GameObject("Mark").AddComponent<QuietRecorder>().Label = "Mark";
    }

    [Fact]
    public void ObjectsMadeWhileTheOldSceneUnloadsLandInTheNewOne()
    {
        using var t = new TestHost();
        t.Context.Scenes.Register("A", s => { new GameObject("Leaver").AddComponent<LeavesAMark>(); return new[] { 1f }; });
        t.Context.Scenes.Register("B", s => new[] { 1f });
        t.Host.LoadScene("A");
        Recorder.Log.Clear();
        t.Host.LoadScene("B");
        var mark = GameObject.Find("Mark");
        Assert.NotNull(mark);
        Assert.Equal("B", mark!.Scene.Name);
        Assert.True(mark.ActiveInHierarchy);
        Assert.Equal(new[] { "Mark.Awake", "Mark.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void AnObjectKeptFromABuilderWakesAndOutlivesItsScene()
    {
        using var t = new TestHost();
        t.Context.Scenes.Register("Menu", s =>
        {
            var music = new GameObject("Music");
            music.AddComponent<QuietRecorder>().Label = "Music";
            // Called while Music is still under construction and not awake, so moving it out of
            // the scene must not cost it its Awake.
            EngineObject.DontDestroyOnLoad(music);
            new GameObject("Panel").AddComponent<QuietRecorder>().Label = "Panel";
            return new[] { 1f };
        });
        t.Context.Scenes.Register("Road", s => new[] { 1f });
        Recorder.Log.Clear();
        t.Host.LoadScene("Menu");
        Assert.Equal(new[] { "Music.Awake", "Music.OnEnable", "Panel.Awake", "Panel.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        t.Host.LoadScene("Road");
        // Only Panel is torn down; Music hears nothing of the change.
        Assert.Equal(new[] { "Panel.OnDisable", "Panel.OnDestroy" }, Recorder.Log);
        Assert.True(GameObject.Find("Music")!.ActiveInHierarchy);
    }

    [Fact]
    public void ABuilderFindsWhatItBuiltBeforeTheOldScene()
    {
        using var t = new TestHost();
        GameObject? seenByBuilder = null;
        t.Context.Scenes.Register("Old", s => { new GameObject("UI"); return new[] { 1f }; });
        t.Context.Scenes.Register("New", s => Build());
        t.Host.LoadScene("Old");
        // Kept to tell the two objects named "UI" apart after the swap.
        var old = GameObject.Find("UI");
        t.Host.LoadScene("New");
        Assert.NotNull(seenByBuilder);
        Assert.NotSame(old, seenByBuilder);
        Assert.Same(seenByBuilder, GameObject.Find("UI"));

        IEnumerable<float> Build()
        {
            var ui = new GameObject("UI");
            new GameObject("Panel").Transform.SetParent(ui.Transform);
            // The old "UI" is still live here and has no Panel child, so a search that settled on
            // it would give null. Going from Panel back to its parent captures the object that the
            // search really went through.
            seenByBuilder = GameObject.Find("UI/Panel")?.Transform.Parent?.GameObject;
            yield return 1f;
        }
    }

    [Fact]
    public void UnknownScenesAreRefusedClearly()
    {
        using var t = new TestHost();
        // The name is checked when the load is requested, so the error reaches the caller without
        // a frame being run.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }
}
