/*
 * Checks how the real length of a frame becomes game time and a number of FixedUpdate calls. The
 * tests set Time's static scale and step, feed frames of chosen length through t.Host, and read
 * the result from a counting component or from Time itself. Both a long frame and invalid numbers
 * must leave the clock usable.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.TimeTests;

public class FixedStepTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected internal override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Steps per second are timeScale / fixedStep: 0.5 / 0.02 = 25 and 0.02 / 0.0004 = 50. A zero
    /// scale or a zero step gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0.02f, 0.0004f, 50)]
    [InlineData(0f, 0.02f, 0)]
    [InlineData(1f, 0f, 0)]
    public void StepsPerSecondFollowTheScaledClock(float timeScale, float fixedStep, int perSecond)
    {
        using var t = new TestHost();
        Time.TimeScale = timeScale;
        Time.FixedDeltaTime = fixedStep;
        var c = new GameObject("C").AddComponent<StepCounter>();
        t.Host.RunFor(10);
        // One step fewer is tolerated for rounding at the end of the run, but one too many is not.
        Assert.InRange(c.Steps, perSecond * 10 - 1, perSecond * 10);
        if (perSecond > 0) Assert.Equal(fixedStep, c.SeenDelta);
    }

    [Fact]
    public void AtMostFiveStepsAFrameAndTheBacklogIsDropped()
    {
        using var t = new TestHost();
        var c = new GameObject("C").AddComponent<StepCounter>();
        // A quarter-second frame wants 12 steps of 0.02 s.
        t.Host.Frame(0.25);
        Assert.Equal(5, c.Steps);
        // Normal frames after it do not catch up on the dropped steps.
        t.Host.Frame(0.02);
        Assert.Equal(6, c.Steps);
    }

    [Fact]
    public void FrameTimesAreClampedScaledAndCounted()
    {
        using var t = new TestHost();
        Time.TimeScale = 0.5f;
        // The 1 s frame is cut to 1/3 s and then halved by the scale to 1/6 s, while the realtime
        // clock takes the full second.
        t.Host.Frame(1.0);
        Assert.Equal(1f / 3f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(1f / 6f, Time.DeltaTime, 6);
        Assert.Equal(1.0f, Time.RealtimeSinceStartup, 6);
        Assert.Equal(1f / 6f, Time.GameTime, 6);
        Assert.Equal(1, Time.FrameCount);
        Time.TimeScale = 0f;
        t.Step(10);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 6f, Time.GameTime, 6);
        Assert.Equal(11, Time.FrameCount);

        // Broken inputs stop time instead of corrupting it.
        Time.TimeScale = float.NaN;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 1f;
        t.Host.Frame(double.NaN);
        // Read after the NaN frame, so the comparison shows that the negative frame did not move
        // the clock backwards.
        float real = Time.RealtimeSinceStartup;
        t.Host.Frame(-5);
        Assert.Equal(real, Time.RealtimeSinceStartup);
        Time.FixedDeltaTime = float.NaN;
        t.Step(5);
        Assert.False(float.IsNaN(Time.GameTime));
    }
}
