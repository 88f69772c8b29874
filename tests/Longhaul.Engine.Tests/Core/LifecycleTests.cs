/*
 * Checks the order in which lifecycle callbacks reach components by comparing exact lists of
 * "label.Callback" strings. A test creates a host, builds objects, steps frames and drains the
 * shared Recorder log with Take, so an expected list holds just what happened since the last
 * drain. Recorder also logs the per-frame callbacks and can run a Hook from inside one, while
 * QuietRecorder logs creation and teardown alone. The host has to exist before the log is touched,
 * because the log belongs to an engine context.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

/// <summary>Exact callback sequences, including changes made from inside another component's callback.</summary>
public class LifecycleTests
{
    private static TestHost NewHost()
    {
        // Created before the lines below, since Recorder.Log resolves to the list of the current
        // engine context.
        var t = new TestHost();
        // One fixed step per frame, so sequences are easy to read.
        Time.FixedDeltaTime = (float)(1.0 / 60.0);
        Recorder.Log.Clear();
        return t;
    }

    /// <summary>
    /// Label is assigned only after AddComponent returns, so on an active object it comes too late
    /// for the Awake and OnEnable entries. Tests whose label differs from the object's name drain
    /// those entries before they compare anything.
    /// </summary>
    private static Recorder Add(GameObject go, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.Label = label;
        return r;
    }

    /// <summary>
    /// Start is held back until the first frame, where it comes before FixedUpdate; the second step
    /// shows that it does not come again.
    /// </summary>
    [Fact]
    public void FirstFramesOfAComponentAddedToAnActiveObject()
    {
        using var t = NewHost();
        var go = new GameObject("A");
        // Label is set after Awake/OnEnable ran, so those carry the object name, which is the same here.
        Add(go, "A");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.Take());
        t.Step();
        Assert.Equal(new[] { "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Recorder.Take());
        t.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void ActivatingAParentAwakesEachComponentThenItsChildren()
    {
        using var t = NewHost();
        var parent = new GameObject("P");
        // Switched off before any component is added. On an active object AddComponent would run
        // Awake at once, before the labels and the Enabled flag below could be set.
        parent.SetActive(false);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, false);
        parent.AddComponent<QuietRecorder>().Label = "P1";
        parent.AddComponent<QuietRecorder>().Label = "P2";
        var disabled = child.AddComponent<QuietRecorder>();
        disabled.Label = "Cdisabled";
        disabled.Enabled = false;
        child.AddComponent<QuietRecorder>().Label = "C";
        Assert.Empty(Recorder.Take());
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Awake and OnEnable back to back per component; a disabled one is awoken but not enabled.
        Assert.Equal(new[] { "P1.Awake", "P1.OnEnable", "P2.Awake", "P2.OnEnable", "Cdisabled.Awake", "C.Awake", "C.OnEnable" }, Recorder.Take());
        // Cdisabled is awake but was never enabled, so it is missing from the Start calls.
        t.Step();
        Assert.Equal(new[] { "P1.Start", "P2.Start", "C.Start" }, Recorder.Take());

        // OnDisable goes only to components that had OnEnable, which leaves Cdisabled out again.
        parent.SetActive(false);
        Assert.Equal(new[] { "P1.OnDisable", "P2.OnDisable", "C.OnDisable" }, Recorder.Take());
        // ActiveInHierarchy also depends on the parents, while ActiveSelf is the object's own
        // switch and is untouched by the parent going off.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // A child switched off on its own stays off when the parent comes back.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "P1.OnEnable", "P2.OnEnable" }, Recorder.Take());
        child.SetActive(true);
        Assert.Equal(new[] { "C.OnEnable" }, Recorder.Take());
        // Its Awake already ran at the first activation, so enabling it now brings OnEnable and
        // its first Start but no second Awake.
        disabled.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "Cdisabled.OnEnable", "Cdisabled.Start" }, Recorder.Take());
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesAndStartRunsOnce()
    {
        using var t = NewHost();
        var a = Add(new GameObject("A"), "A");
        t.Step();
        Recorder.Take();
        a.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "A.OnDisable" }, Recorder.Take());
        // Start already ran in the first step, so the component gets OnEnable again and goes
        // straight back to its updates.
        a.Enabled = true;
        Assert.True(a.IsActiveAndEnabled);
        t.Step();
        Assert.Equal(new[] { "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void ADisabledComponentStartsOnlyWhenFirstEnabled()
    {
        using var t = NewHost();
        var go = new GameObject("A");
        // The object is inactive while the component is added, which leaves time to clear Enabled
        // before OnEnable could run.
        go.SetActive(false);
        var a = Add(go, "A");
        a.Enabled = false;
        go.SetActive(true);
        // Two frames pass to show that neither Start nor an update reaches a component that is
        // awake but disabled.
        t.Step(2);
        Assert.Equal(new[] { "A.Awake" }, Recorder.Take());
        a.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "A.OnEnable", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void AComponentAddedInUpdateStartsBeforeLateUpdateAndUpdatesNextFrame()
    {
        using var t = NewHost();
        var go = new GameObject("A");
        var a = Add(go, "A");
        t.Step();
        Recorder.Take();
        a.Hook = (self, what) =>
        {
            if (what != "Update") return;
            // Makes the hook fire once; otherwise another component would be added in each later
            // Update.
            self.Hook = null;
            self.GameObject.AddComponent<Recorder>().Label = "B";
        };
        t.Step();
        // "A.Awake" and "A.OnEnable" in the middle belong to the new component, which still logs
        // under its object's name because its label is not set yet. From Start on it appears as B.
        // It misses this frame's Update but is started in time for LateUpdate.
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.Awake", "A.OnEnable", "B.Start", "A.LateUpdate", "B.LateUpdate" }, Recorder.Take());
        t.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void EnablingDisablingAndDestroyingOthersFromInsideUpdate()
    {
        using var t = NewHost();
        var go = new GameObject("X");
        var a = Add(go, "A");
        var b = Add(go, "B");
        var c = Add(go, "C");
        var d = Add(go, "D");
        // Add has already awoken and enabled D, but no frame has run, so the step below starts
        // only A, B and C and leaves D's Start pending.
        d.Enabled = false;
        t.Step();
        Recorder.Take();
        a.Hook = (self, what) =>
        {
            if (what != "Update") return;
            self.Hook = null;
            b.Enabled = false;                 // later in the list: skipped this frame
            EngineObject.DestroyImmediate(c);  // gone at once, no Update
            d.Enabled = true;                  // never started: Start before LateUpdate, first Update next frame
        };
        t.Step();
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
            "A.Update", "B.OnDisable", "C.OnDisable", "C.OnDestroy", "D.OnEnable",
            "D.Start", "A.LateUpdate", "D.LateUpdate",
        }, Recorder.Take());
        // The variable still holds a reference to the C# object; the engine's own equality makes a
        // destroyed object compare equal to null.
        Assert.True(c == null);
        Assert.DoesNotContain(go.GetComponents<Recorder>(), r => r.Label == "C");
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        using var t = NewHost();
        var go = new GameObject("X");
        var a = Add(go, "A");
        var b = Add(go, "B");
        t.Step();
        Recorder.Take();
        a.Hook = (self, what) =>
        {
            if (what == "Update") EngineObject.Destroy(b);
        };
        t.Step();
        // B still runs this frame; it goes after LateUpdate.
        Assert.Equal(new[] { "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "B.OnDisable", "B.OnDestroy" }, Recorder.Take());
        Assert.True(b == null);
        // Destroying a component leaves the GameObject that carried it alive.
        Assert.False(go == null);
    }

    [Fact]
    public void DestroyingAHierarchyDisablesEverythingBeforeDestroyingAnything()
    {
        using var t = NewHost();
        var p = new GameObject("P");
        var c = new GameObject("C");
        c.Transform.SetParent(p.Transform);
        p.AddComponent<QuietRecorder>().Label = "P";
        c.AddComponent<QuietRecorder>().Label = "C";
        var off = c.AddComponent<QuietRecorder>();
        off.Label = "Off";
        off.Enabled = false;
        var never = new GameObject("N");
        // Inactive before its component is added, so that component never gets Awake, and without
        // Awake it is owed no OnDestroy.
        never.SetActive(false);
        never.Transform.SetParent(p.Transform);
        never.AddComponent<QuietRecorder>().Label = "Never";
        t.Step();
        Recorder.Take();
        EngineObject.Destroy(p);
        // Destroy only queues the removal, so the whole hierarchy can still be found by path until
        // the frame has run.
        Assert.NotNull(GameObject.Find("P/C"));
        t.Step();
        // The disabled one hears only OnDestroy; the never-active one hears nothing.
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy", "Off.OnDestroy" }, Recorder.Take());
        Assert.Null(GameObject.Find("P"));
        // Both children die with the root, including the one that was never active.
        Assert.True(c == null && never == null);
    }

    [Fact]
    public void DestroyWithDelayWaitsInGameTime()
    {
        using var t = NewHost();
        var go = new GameObject("Late");
        EngineObject.Destroy(go, 0.5f);
        // 0.45 s is short of the 0.5 s delay; the 0.1 s that follows brings the total to 0.55 s
        // and passes it.
        t.Host.RunFor(0.45);
        Assert.False(go == null);
        t.Host.RunFor(0.1);
        Assert.True(go == null);

        var paused = new GameObject("Paused");
        // At scale 0 game time stands still, so a full second of running uses up none of the 0.1 s
        // delay. Once the scale is back at 1, 0.2 s is enough.
        Time.TimeScale = 0f;
        EngineObject.Destroy(paused, 0.1f);
        t.Host.RunFor(1);
        Assert.False(paused == null);
        Time.TimeScale = 1f;
        t.Host.RunFor(0.2);
        Assert.True(paused == null);
    }

    [Fact]
    public void ReactivationFromInsideOnDisableIsHonoured()
    {
        using var t = NewHost();
        var p = new GameObject("P");
        var a = Add(p, "A");
        var b = Add(p, "B");
        t.Step();
        Recorder.Take();
        a.Hook = (self, what) =>
        {
            if (what != "OnDisable") return;
            // Cleared so that the OnDisable sent when the host is torn down does not switch the
            // object on again.
            self.Hook = null;
            p.SetActive(true);
        };
        p.SetActive(false);
        // A's OnDisable switched the object back on: B is never disabled, A is enabled again.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, Recorder.Take());
        // Both end up enabled although the outer SetActive(false) was still under way when the
        // hook reversed it.
        Assert.True(a.IsActiveAndEnabled && b.IsActiveAndEnabled);
        t.Step();
        // Re-enabled, A registers again behind B.
        Assert.Equal(new[] { "B.FixedUpdate", "A.FixedUpdate", "B.Update", "A.Update", "B.LateUpdate", "A.LateUpdate" }, Recorder.Take());
    }

    [Fact]
    public void LoadingASceneUnloadsTheOldOneWholeAndKeepsPersistentObjects()
    {
        using var t = NewHost();
        t.Context.Scenes.Register("One", One);
        t.Context.Scenes.Register("Two", Two);
        // The host's LoadScene has finished when it returns, so the objects made next join a live
        // scene "One". SceneManager.LoadScene further down only files a request.
        t.Host.LoadScene("One");
        var keep = new GameObject("Keep");
        keep.AddComponent<QuietRecorder>().Label = "Keep";
        EngineObject.DontDestroyOnLoad(keep);
        t.Step();
        Recorder.Take();
        SceneManager.LoadScene("Two");
        Assert.NotNull(GameObject.Find("R1"));
        // Requested between frames, the load runs early enough in this step for S to get its Start
        // in the same step. Keep appears nowhere in the list because the unload passes it by.
        t.Step();
        // The whole old scene is disabled, then destroyed, then the new one wakes.
        Assert.Equal(new[] { "R1.OnDisable", "R1c.OnDisable", "R2.OnDisable", "R1.OnDestroy", "R1c.OnDestroy", "R2.OnDestroy", "S.Awake", "S.OnEnable", "S.Start" }, Recorder.Take());
        Assert.Null(GameObject.Find("R1"));
        Assert.NotNull(GameObject.Find("S"));
        Assert.Same(keep, GameObject.Find("Keep"));
        Assert.Equal("Two", SceneManager.GetActiveScene().Name);

        // Asked for during a frame, the load happens at that frame's end.
        var s = GameObject.Find("S")!.GetComponent<QuietRecorder>()!;
        s.GameObject.AddComponent<Recorder>().Hook = (self, what) =>
        {
            if (what == "Update") SceneManager.LoadScene("One");
        };
        Recorder.Take();
        t.Step();
        // "One" was loaded before, so finding R1/c again shows that its builder ran a second time
        // and made new objects.
        Assert.NotNull(GameObject.Find("R1/c"));
        Assert.Null(GameObject.Find("S"));

        // The yielded values are load progress, not waiting times: 0.5 once R1 and its child
        // exist, 1 once R2 does.
        static IEnumerable<float> One(Scene s)
        {
            var r1 = new GameObject("R1");
            r1.AddComponent<QuietRecorder>().Label = "R1";
            var c = new GameObject("c");
            c.Transform.SetParent(r1.Transform);
            c.AddComponent<QuietRecorder>().Label = "R1c";
            yield return 0.5f;
            new GameObject("R2").AddComponent<QuietRecorder>().Label = "R2";
            yield return 1f;
        }

        static IEnumerable<float> Two(Scene s)
        {
            new GameObject("S").AddComponent<QuietRecorder>().Label = "S";
            yield return 1f;
        }
    }

    /// <summary>
    /// Fails in every Update, so the tests can see what the host does with an exception from a
    /// component.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Counts the Updates it receives, which tells whether a frame carried on after another
    /// component failed.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void AnExceptionIsLoggedWithThePathAndTheFrameGoesOn()
    {
        // With Rethrow off the host logs the exception; the default used by TestHost lets it out
        // of Step, as the next test shows.
        using var t = new TestHost(o => o.Rethrow = false);
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Thrower>();
        // Added after the Thrower, so its Update comes later in the frame and would be lost if the
        // exception ended the frame.
        var after = new GameObject("After").AddComponent<Counter>();
        t.Step(3);
        Assert.Equal(3, after.Updates);
        // One error for each of the three frames: a component that throws is not switched off and
        // is called again.
        Assert.Equal(3, t.Context.Log.ErrorCount);
        Assert.True(t.Context.Log.Contains("InvalidOperationException in Thrower on 'Root/Child': boom"));
        Assert.Contains("Root/Child", File.ReadAllText(t.Context.Log.FilePath!));
    }

    [Fact]
    public void RethrowOptionLetsTheExceptionOut()
    {
        using var t = new TestHost();
        new GameObject("Bad").AddComponent<Thrower>();
        Assert.Throws<InvalidOperationException>(() => t.Step());
    }

    [Fact]
    public void DisposeQuitsThenTearsEverythingDown()
    {
        // Not in a using statement, because the Dispose call is itself the action under test.
        var t = NewHost();
        Add(new GameObject("A"), "A");
        var off = new GameObject("Off");
        off.SetActive(false);
        Add(off, "Off");
        t.Step();
        // The list is fetched while the host is alive, since the log is bound to the context that
        // Dispose tears down.
        var log = Recorder.Log;
        log.Clear();
        t.Dispose();
        // Off was never active, so neither the quit nor the teardown reaches it.
        Assert.Equal(new[] { "A.OnApplicationQuit", "A.OnDisable", "A.OnDestroy" }, log);
    }
}
