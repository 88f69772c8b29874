/*
 * Smoke tests for the order of component callbacks and for coroutine timing. A recorder or counter
 * is attached to an object, the host is stepped, and the log is compared with the exact sequence
 * expected. Activation changes act at once, whereas Start and Destroy wait for a step.
 */
using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class LifecycleSmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void AddStepDestroyRunsCallbacksInOrder()
    {
        using var t = new TestHost();
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        t.Step();
        // Switching off and on again logs OnDisable and OnEnable right away, but no second Start
        // follows.
        go.SetActive(false);
        go.SetActive(true);
        // Destruction is deferred: the object can still be found and gets one more Update in the
        // next step before OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.NotNull(GameObject.Find("A"));
        t.Step();
        Assert.Null(GameObject.Find("A"));
        // The variable still holds the object; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(go == null);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update", "OnDisable", "OnDestroy" }, r.Calls);
    }

    private sealed class Waiter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// One wait object serves every pass, so it must begin counting anew each time it is
        /// yielded.
        /// </summary>
        private readonly WaitForSeconds wait = new(0.5f);

        public IEnumerator Run()
        {
            while (true)
            {
                Steps++;
                yield return wait;
            }
        }
    }

    [Fact]
    public void WaitForSecondsFollowsGameTime()
    {
        using var t = new TestHost();
        var w = new GameObject("W").AddComponent<Waiter>();
        w.StartCoroutine(w.Run());
        // The coroutine runs up to its first yield inside StartCoroutine, before any step. Two
        // seconds then hold four waits of 0.5 s, giving 1 + 4 = 5.
        Assert.Equal(1, w.Steps);
        t.Host.RunFor(2.0);
        Assert.Equal(5, w.Steps);
    }
}
