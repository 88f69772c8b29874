/*
 * Checks keyframe curves, the clip player Animation and the state player Animator against poses
 * worked out by hand. A typical test builds a clip whose curves are addressed by child path and
 * property name, attaches it to an object in a TestHost, steps a fixed number of frames and
 * compares the resulting pose, colour or event log. Elapsed time is steps times FrameDelta times
 * any speed or time scale, so changing one of these means recomputing the expected numbers. The
 * nested behaviours receive clip events or expose the properties being animated.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.AnimationTests;

public class AnimationTests
{
    /// <summary>
    /// The keys are handed over in reverse order, so the curve has to sort them by time. Times
    /// outside the keys clamp to the end values: -1 gives 0 and 5 gives 10. Smooth eases as 3t² -
    /// 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, times 10 is 1.5625. Constant holds the left
    /// key's value until the next key is reached, hence 0 at 0.99 and 10 at 1.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.Linear, 5f, 10f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Constant, 1f, 10f)]
    public void CurvesInterpolateBetweenKeys(KeyInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(1f, 10f, mode), new Keyframe(0f, 0f, mode));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void SmoothCurvesPassThroughEveryKeyWithoutOvershootOnAMonotoneRun()
    {
        // The curve rises by 1 before the middle key and by 2 after it, so the slope at that key
        // has to suit both sides without causing a dip.
        var curve = new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(1, 1), Keyframe.Smooth(2, 3));
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // Lies below the first value so the first sample passes; later samples may fall by 1e-5 at
        // most, which leaves room for float rounding.
        float last = -1f;
        for (float x = 0; x <= 2f; x += 0.05f)
        {
            float v = curve.Evaluate(x);
            Assert.True(v >= last - 1e-5f, $"dips at {x}");
            last = v;
        }
    }

    /// <summary>
    /// Logs event calls in order. Hit is private and takes nothing, Tagged is public and takes the
    /// event's string, so clip events must reach both kinds of method. The frame number in Hit pins
    /// down when it fired.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        private void Hit() => Calls.Add("Hit@" + Time.FrameCount);
        public void Tagged(string what) => Calls.Add("Tagged:" + what);
    }

    /// <summary>
    /// Starts white, so a curve on alpha alone can be seen to leave the red channel at 1.
    /// </summary>
    private sealed class FakeWidget : Behaviour, IAnimatableColor
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Derives from Transform, so adding it makes it the object's own transform, and the anchored
    /// position is found there.
    /// </summary>
    private sealed class FakeRect : Transform, IAnimatableVector2
    {
        public Vector2 AnchoredPosition { get; set; }
    }

    /// <summary>
    /// One second long: the child "Door" rises from 0 to 2 and turns from 0 to 90 degrees, while
    /// the empty path addresses the object that carries the player, whose X scale goes from 1 to 3.
    /// Properties are given both by name and by AnimationProperty, so both ways of binding are
    /// covered.
    /// </summary>
    private static AnimationClip DoorClip()
    {
        var clip = new AnimationClip("Open");
        clip.SetCurve("Door", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("Door", AnimationProperty.LocalEulerY, AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0, 1, 1, 3));
        return clip;
    }

    [Fact]
    public void AClipDrivesPositionRotationAndScaleBelowItsObject()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.25);
        var root = new GameObject("Gate");
        var door = new GameObject("Door");
        door.Transform.SetParent(root.Transform);
        door.Transform.LocalPosition = new Vector3(5, 0, 0);
        var anim = root.AddComponent<Engine.Animation>();
        // Assigning the clip is enough to start it; no Play call is needed.
        anim.Clip = DoorClip();
        Assert.True(anim.IsPlaying);
        // Two steps of 0.25 s reach the middle of the clip: height 1, 45 degrees, scale 2. The
        // door's X stays 5 because the curve drives only Y.
        t.Step(2);
        Assert.Equal(new Vector3(5, 1, 0), door.Transform.LocalPosition);
        Assert.Equal(45f, door.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(2f, root.Transform.LocalScale.X, 5);
        // Brings the total to 1.25 s, a quarter second past the end, so a pose that wrapped or
        // extrapolated would show.
        t.Step(3);
        // Played once: holds the last pose and stops.
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, door.Transform.LocalPosition.Y, 5);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void LoopingClipsFireTheirEventsEveryPass()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.125);
        var go = new GameObject("Blinker");
        var r = go.AddComponent<Receiver>();
        // The clip has no curves, so its length is given directly.
        var clip = new AnimationClip("Blink") { WrapMode = WrapMode.Loop, Length = 1f };
        clip.AddEvent(0f, "Hit");
        clip.AddEvent(0.5f, "Tagged", "half");
        // No component has this method; the event must pass without disturbing the others.
        clip.AddEvent(0.7f, "NobodyHasThis");
        var anim = go.AddComponent<Engine.Animation>();
        anim.AddClip(clip, "Blink");
        Assert.True(anim.Play("Blink"));
        // 22 steps of 0.125 s make 2.75 s, or two full passes and most of a third. The event at 0
        // fires in frame 1, then in frames 8 and 16 where the clip wraps at 1 s and 2 s; "half"
        // comes at 0.5, 1.5 and 2.5 s.
        t.Step(22);
        Assert.Equal(new[] { "Hit@1", "Tagged:half", "Hit@8", "Tagged:half", "Hit@16", "Tagged:half" }, r.Calls);
        // Playing what already plays does not rewind it.
        float before = anim["Blink"]!.Time;
        anim.Play("Blink");
        Assert.Equal(before, anim["Blink"]!.Time);
        // An unknown name returns false and leaves the running clip alone.
        Assert.False(anim.Play("Missing"));
        Assert.True(anim.IsPlayingClip("Blink"));
    }

    [Fact]
    public void UnscaledClipsPlayWhileTheGameIsPausedAndScaledOnesWait()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.25);
        // Scaled time now stands still, while unscaled time still gains 0.25 s per step. Both
        // objects share one clip, so the playing position has to live in the player and not in the
        // clip.
        Time.TimeScale = 0f;
        var a = new GameObject("A");
        var b = new GameObject("B");
        var clip = new AnimationClip("Slide");
        clip.SetCurve("", AnimationProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 1));
        var ua = a.AddComponent<Engine.Animation>();
        ua.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        ua.Clip = clip;
        b.AddComponent<Engine.Animation>().Clip = clip;
        t.Step(2);
        Assert.Equal(0.5f, a.Transform.LocalPosition.X, 5);
        Assert.Equal(0f, b.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void ColourAndAnchoredPositionReachTheirTargetsThroughTheInterfaces()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.25);
        var panel = new GameObject("Panel");
        var label = new GameObject("Label");
        var rect = label.AddComponent<FakeRect>();
        label.Transform.SetParent(panel.Transform);
        var widget = label.AddComponent<FakeWidget>();
        var clip = new AnimationClip("Fade");
        // The "m_" spelling of the property names is accepted here; the next tests use it and the
        // plain spelling. Halfway through, alpha is 0.5 and Y is -50.
        clip.SetCurve("Label", "m_Color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Label", "m_AnchoredPosition.y", AnimationCurve.Linear(0, 0, 1, -100));
        panel.AddComponent<Engine.Animation>().Clip = clip;
        t.Step(2);
        Assert.Equal(0.5f, widget.Color.A, 5);
        Assert.Equal(1f, widget.Color.R);
        Assert.Equal(new Vector2(0, -50), rect.AnchoredPosition);
        // A property that cannot be animated is rejected when the curve is set, not later during
        // playback.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "material.glow", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    /// <summary>
    /// Has the same property as FakeRect but not the interface, so the player has to find it by
    /// name.
    /// </summary>
    private sealed class PlainRect : Transform
    {
        public Vector2 AnchoredPosition { get; set; }
    }

    [Fact]
    public void UiTypesWithoutTheInterfacesAreDrivenByTheirProperties()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.25);
        var go = new GameObject("Lamp");
        var rect = go.AddComponent<PlainRect>();
        var light = go.AddComponent<Light>();
        light.Color = new Color(1, 1, 1);
        var clip = new AnimationClip("Dim");
        clip.SetCurve("", "color.g", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("", "anchoredPosition.x", AnimationCurve.Linear(0, 0, 1, 40));
        go.AddComponent<Engine.Animation>().Clip = clip;
        t.Step(2);
        Assert.Equal(0.5f, light.Color.G, 5);
        Assert.Equal(20f, rect.AnchoredPosition.X, 5);
        // The two steps before this have already bound and run the curves. The measured third step
        // goes from 0.5 s to 0.75 s, so the clip is still playing and the zero is not that of an
        // idle player.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Runs the same two bindings against the engine's real UI components instead of fakes. Alpha
    /// climbs from 0 to 0.5 and Y from -100 to -50 in half a second.
    /// </summary>
    [Fact]
    public void TheGameUiRectTransformAndImageAreAnimatable()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.25);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Badge");
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        var image = go.AddComponent<Image>();
        var clip = new AnimationClip("Pop");
        clip.SetCurve("Badge", "m_Color.a", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Badge", "m_AnchoredPosition.y", AnimationCurve.Linear(0, -100, 1, 0));
        canvas.AddComponent<Engine.Animation>().Clip = clip;
        t.Step(2);
        Assert.Equal(0.5f, image.Color.A, 5);
        Assert.Equal(-50f, rect.AnchoredPosition.Y, 4);
    }

    /// <summary>
    /// Idle is added first and is therefore the state an animator begins in. Idle lasts 1 s and
    /// Spin 2 s at 90 degrees a second, so a mix-up of seconds and normalized time changes the
    /// results. Neither clip sets a wrap mode: the Animation player runs such a clip once, the
    /// Animator loops it.
    /// </summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("Idle");
        idle.SetCurve("", AnimationProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 1));
        var spin = new AnimationClip("Spin");
        spin.SetCurve("", AnimationProperty.LocalEulerZ, AnimationCurve.Linear(0, 0, 2, 180));
        var c = new AnimatorController("Wheel");
        c.AddState("Idle", idle);
        c.AddState("Spin", spin);
        return c;
    }

    [Fact]
    public void AnAnimatorLoopsItsStateScaledBySpeedAndSwitchesOnPlay()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.25);
        var go = new GameObject("Wheel");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        Assert.Equal("Idle", animator.CurrentStateName);
        t.Step(5);
        // 1.25 s into a 1 s loop.
        Assert.Equal(0.25f, go.Transform.LocalPosition.Y, 4);
        // Normalized time keeps counting whole passes, while the pose uses only the fraction.
        Assert.Equal(1.25f, animator.NormalizedTime, 4);
        animator.Speed = 2f;
        animator.Play("Spin");
        // Two steps of 0.25 s at speed 2 advance 1 s, half of the 2 s clip: 90 degrees and
        // normalized time 0.5.
        t.Step(2);
        Assert.True(animator.IsInState("Spin"));
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 3);
        // The current state goes on unless a time is given.
        animator.Play("Spin");
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        animator.Play("Spin", -1, 0f);
        Assert.Equal(0f, animator.NormalizedTime);
        // The last argument is normalized: 0.5 means 1 s into Spin. Disabling afterwards must
        // freeze the 90 degree pose, where four running steps would have moved it on by 2 s.
        animator.Play("Spin", -1, 0.5f);
        animator.Enabled = false;
        t.Step(4);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 3);
        // Back on, it starts over in the default state; the speed stays.
        animator.Enabled = true;
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(2f, animator.Speed);
        // With this set, turning the component off and on resumes Spin instead of falling back to
        // Idle.
        animator.KeepStateOnDisable = true;
        animator.Play("Spin");
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.True(animator.IsInState("Spin"));
        // An unknown state is reported in the log and the current one plays on.
        animator.Play("Nope");
        Assert.True(animator.IsInState("Spin"));
        Assert.True(t.Context.Log.Contains("state 'Nope' could not be found"));
    }

    /// <summary>
    /// Only increments a number, because a receiver that built strings or grew a list would spoil
    /// the allocation measurement.
    /// </summary>
    private sealed class HitCounter : Behaviour
    {
        public int Hits;
        private void Hit() => Hits++;
    }

    /// <summary>
    /// Deactivates its own object from inside an event call when SetOff is set. The flag clears
    /// itself first, so later sweeps run through normally.
    /// </summary>
    private sealed class Blade : Behaviour
    {
        public bool SetOff;
        public readonly List<string> Calls = new();
        public void StartFrame() => Calls.Add("StartFrame");

        public void EndFrame()
        {
            Calls.Add("EndFrame");
            if (!SetOff) return;
            SetOff = false;
            GameObject.SetActive(false);
        }
    }

    [Fact]
    public void AnEventThatHidesItsObjectEndsTheSweepAndTheAnimatorStartsOverWhenShown()
    {
        using var t = new TestHost(o => o.FrameDelta = 0.125);
        var sweep = new AnimationClip("Sweep");
        sweep.SetCurve("", AnimationProperty.LocalEulerZ, AnimationCurve.Linear(0, 0, 1, 90));
        sweep.AddEvent(0f, "StartFrame");
        sweep.AddEvent(1f, "EndFrame");
        var controller = new AnimatorController("Wiper");
        controller.AddState("Sweep", sweep);
        var go = new GameObject("Wiper1");
        var blade = go.AddComponent<Blade>();
        go.AddComponent<Animator>().Controller = controller;
        // 12 steps of 0.125 s are 1.5 s. Frame 8 lands on 1 s and fires both the EndFrame of the
        // first sweep and the StartFrame of the second.
        t.Step(12);
        Assert.Equal(new[] { "StartFrame", "EndFrame", "StartFrame" }, blade.Calls);
        blade.SetOff = true;
        // The second sweep ends at 2 s, four steps into these eight; the object is hidden there
        // and the rest pass without effect.
        t.Step(8);
        // Hidden at the end of the sweep it was in: no StartFrame of a next sweep.
        Assert.False(go.ActiveSelf);
        Assert.Equal(new[] { "StartFrame", "EndFrame", "StartFrame", "EndFrame" }, blade.Calls);
        go.SetActive(true);
        // A restart from zero gives 0.25 s of a 90 degree sweep, which is 22.5; resuming the old
        // position would give another angle.
        t.Step(2);
        Assert.Equal(22.5f, go.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal("StartFrame", blade.Calls[^1]);
    }

    [Fact]
    public void RunningAnimationsAllocateNothingPerFrame()
    {
        using var t = new TestHost();
        var controller = Controller();
        var clip = DoorClip();
        clip.WrapMode = WrapMode.Loop;
        clip.AddEvent(0.5f, "Hit");
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("G" + i);
            new GameObject("Door").Transform.SetParent(go.Transform);
            go.AddComponent<HitCounter>();
            go.AddComponent<Engine.Animation>().Clip = clip;
            new GameObject("W" + i).AddComponent<Animator>().Controller = controller;
        }
        // Warm-up, so that binding, first calls and buffer growth are done before anything is
        // measured.
        t.Step(60);
        // The quietest of three windows: per-frame work shows in every one, a one-off of the runtime
        // on a busy machine (seen once: 4 KB) in one at most.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // The counter covers the current thread only, so tests running on other threads do not
            // add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(120);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() == 0, "bytes per 120 frames: " + string.Join(", ", windows));
        // The events really fired during the measured frames (one pass a second, seven seconds in all).
        Assert.Equal(7, GameObject.Find("G0")!.GetComponent<HitCounter>()!.Hits);
    }
}
