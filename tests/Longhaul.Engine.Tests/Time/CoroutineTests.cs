/*
 * Pins down when a coroutine started on a Behaviour resumes, what stops it, and that a running one
 * allocates nothing per frame. Each test opens a TestHost first, adds components to new objects,
 * starts small iterators on them, then moves time with t.Step or t.Host.RunFor and checks what the
 * iterators recorded. Time's settings are static, so a test sets them after creating its host and
 * before the frames that depend on them.
 */
using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.TimeTests;

public class CoroutineTests
{
    /// <summary>
    /// The test passes Log to the coroutine as well, so callbacks and resumes land in one list and
    /// their relative order can be compared.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
        protected internal override void FixedUpdate() => Log.Add("FixedUpdate");
    }

    private static Owner Make(string name = "H") => new GameObject(name).AddComponent<Owner>();

    /// <summary>
    /// The callback runs in the same resume that ends the wait, so a clock read inside it belongs
    /// to the frame in which the wait finished.
    /// </summary>
    private static IEnumerator WaitThen(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// A game-time wait takes seconds / timeScale real seconds, so the three rows are due after 1,
    /// 2 and 5 real seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.02f, 0.1f)]
    public void WaitForSecondsCountsGameTime(float timeScale, float seconds)
    {
        using var t = new TestHost();
        Time.TimeScale = timeScale;
        var h = Make();
        double? doneAt = null;
        h.StartCoroutine(WaitThen(new WaitForSeconds(seconds), () => doneAt = Time.RealtimeSinceStartup));
        // Half as much time again as the wait needs: the second row is due at 2 s and runs for 3
        // s.
        t.Host.RunFor(seconds / timeScale * 1.5);
        Assert.NotNull(doneAt);
        // Done on the first frame whose game time reaches the wait.
        Assert.InRange(doneAt!.Value, seconds / timeScale, seconds / timeScale + t.Host.FrameDelta * 1.01);
    }

    [Fact]
    public void RealTimeWaitsFinishWhileTheGameIsPaused()
    {
        using var t = new TestHost();
        // With game time frozen, the realtime wait is the one that can still end.
        Time.TimeScale = 0f;
        var h = Make();
        bool real = false, game = false;
        h.StartCoroutine(WaitThen(new WaitForSecondsRealtime(0.5f), () => real = true));
        h.StartCoroutine(WaitThen(new WaitForSeconds(0.5f), () => game = true));
        // The two runs bracket the 0.5 s wait: still pending after 0.45 s, finished after 0.55 s.
        t.Host.RunFor(0.45);
        Assert.False(real);
        t.Host.RunFor(0.1);
        Assert.True(real);
        t.Host.RunFor(5);
        Assert.False(game);
    }

    [Fact]
    public void EachWaitResumesInItsPhaseOfTheFrame()
    {
        using var t = new TestHost();
        // The expected lists below rely on exactly one FixedUpdate per frame, so the fixed step
        // has to match the frame length.
        Time.FixedDeltaTime = (float)(1.0 / 60.0);
        var h = Make();
        t.Step();
        h.Log.Clear();
        h.StartCoroutine(Phases(h.Log));
        // StartCoroutine runs the body up to its first yield before it returns, so this entry
        // exists before a frame has passed.
        Assert.Equal(new[] { "first step" }, h.Log);
        h.Log.Clear();
        t.Step();
        // Two waits end within this one frame: null resumes between Update and LateUpdate, and the
        // end-of-frame wait it then yields resumes after LateUpdate.
        Assert.Equal(new[] { "FixedUpdate", "Update", "after null", "LateUpdate", "after end of frame" }, h.Log);
        h.Log.Clear();
        t.Step();
        Assert.Equal(new[] { "FixedUpdate", "after fixed update", "Update", "LateUpdate" }, h.Log);

        static IEnumerator Phases(List<string> log)
        {
            log.Add("first step");
            yield return null;
            log.Add("after null");
            yield return new WaitForEndOfFrame();
            log.Add("after end of frame");
            // Yielded at the end of a frame, so it resumes in the next frame's fixed step, after
            // FixedUpdate and before Update.
            yield return new WaitForFixedUpdate();
            // Resumed inside the step, so the step's own delta is what it reads.
            log.Add(Time.DeltaTime == Time.FixedDeltaTime ? "after fixed update" : "after fixed update, wrong delta");
        }
    }

    [Fact]
    public void NullWaitsOneFrameAndUntilWaitsForTheCondition()
    {
        using var t = new TestHost();
        var h = Make();
        int frames = 0;
        bool flag = false, passed = false;
        h.StartCoroutine(CountFrames());
        h.StartCoroutine(Gate());
        t.Step(5);
        Assert.Equal(5, frames);
        Assert.False(passed);
        // WaitUntil evaluates its lambda again on later frames and the lambda reads this captured
        // local, so a change made between frames is seen in the next step.
        flag = true;
        t.Step();
        Assert.True(passed);

        IEnumerator CountFrames()
        {
            while (true)
            {
                yield return null;
                frames++;
            }
        }

        IEnumerator Gate()
        {
            yield return new WaitUntil(() => flag);
            passed = true;
        }
    }

    [Fact]
    public void NestedSequencesRunInsideTheirParent()
    {
        using var t = new TestHost();
        var h = Make();
        var log = new List<string>();
        h.StartCoroutine(Outer());
        t.Host.RunFor(2);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "started end", "outer end" }, log);

        IEnumerator Outer()
        {
            log.Add("outer start");
            // A bare iterator and a handle from StartCoroutine both hold the parent until the
            // child ends. The waits therefore run one after the other, 0.2 s + 0.3 s, well within
            // the 2 s run.
            yield return Inner("inner", 0.2f);
            yield return h.StartCoroutine(Inner("started", 0.3f));
            log.Add("outer end");
        }

        IEnumerator Inner(string name, float wait)
        {
            if (name == "inner") log.Add("inner start");
            yield return new WaitForSeconds(wait);
            log.Add(name + " end");
        }
    }

    /// <summary>
    /// Adds its id before yielding, so merely starting it records one entry. Tests clear the list
    /// after starting to count whole frames only.
    /// </summary>
    private static IEnumerator Tick(List<int> into, int id)
    {
        while (true)
        {
            into.Add(id);
            yield return null;
        }
    }

    [Fact]
    public void DeactivationAndDestroyStopSequencesButDisablingTheComponentDoesNot()
    {
        using var t = new TestHost();
        var ticks = new List<int>();
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        a.StartCoroutine(Tick(ticks, 1));
        b.StartCoroutine(Tick(ticks, 2));
        c.StartCoroutine(Tick(ticks, 3));
        ticks.Clear();
        // Disabling the component leaves its coroutine alive, which is why 1 appears in all three
        // frames. The frames contribute 1 and 3, then 1, then 1.
        a.Enabled = false;
        b.GameObject.SetActive(false);
        EngineObject.Destroy(c.GameObject);
        t.Step(3);
        // C still runs the frame it is destroyed in, then stops; B stops at once and stays stopped.
        Assert.Equal(new[] { 1, 3, 1, 1 }, ticks);
        b.GameObject.SetActive(true);
        ticks.Clear();
        t.Step();
        Assert.Equal(new[] { 1 }, ticks);
        // An inactive object cannot start one.
        var off = Make("Off");
        off.GameObject.SetActive(false);
        Assert.Null(off.StartCoroutine(Tick(ticks, 9)));
    }

    [Fact]
    public void StopAllAndStopOneSequence()
    {
        using var t = new TestHost();
        var ticks = new List<int>();
        var a = Make("A");
        var other = Make("Other");
        var first = a.StartCoroutine(Tick(ticks, 1));
        // Kept in a variable because a sequence can be stopped through its iterator as well as
        // through the handle that StartCoroutine returns.
        var routine = Tick(ticks, 2);
        a.StartCoroutine(routine);
        other.StartCoroutine(Tick(ticks, 3));
        a.StopCoroutine(first);
        Assert.False(first!.IsRunning);
        ticks.Clear();
        t.Step();
        Assert.Equal(new[] { 2, 3 }, ticks);
        a.StopCoroutine(routine);
        a.StartCoroutine(Tick(ticks, 4));
        a.StartCoroutine(Tick(ticks, 5));
        // Stops 4 and 5, which belong to this component; the sequence on the other object keeps
        // ticking.
        a.StopAllCoroutines();
        ticks.Clear();
        t.Step();
        Assert.Equal(new[] { 3 }, ticks);
    }

    private sealed class Looper : Behaviour
    {
        /// <summary>
        /// One wait object serves all passes of the loop, since creating one per pass would itself
        /// allocate. The engine must therefore accept the same instance again after it has
        /// finished.
        /// </summary>
        private readonly WaitForSeconds shortWait = new(0.05f);
        public int Steps;

        public IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return shortWait;
                yield return null;
            }
        }
    }

    [Fact]
    public void ARunningSequenceWithACachedWaitAllocatesNothingPerFrame()
    {
        using var t = new TestHost();
        var loopers = new List<Looper>();
        for (int i = 0; i < 50; i++)
        {
            var l = new GameObject("L" + i).AddComponent<Looper>();
            l.StartCoroutine(l.Loop());
            loopers.Add(l);
        }
        // Warm-up frames, so that one-time costs such as compiling methods and growing lists fall
        // before the measurement.
        t.Step(30);
        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a hollow pass: zero bytes would prove nothing if the loops had stopped
        // running.
        Assert.True(loopers[0].Steps > 20);
    }
}
