namespace Longhaul.Engine;

/// <summary>The clock of one engine context. The host advances it; game code reads it through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    public const float MaximumDeltaTime = 1f / 3f;
    public const int MaxFixedStepsPerFrame = 5;

    internal TimeState(HostOptions options)
    {
        // The one read of the machine clock: after this, local time only moves with the host's frames.
        StartTicks = options.StartTicks != 0 ? options.StartTicks : DateTime.Now.Ticks;
    }

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTimeDouble { get; private set; }
    public double UnscaledTimeDouble { get; private set; }
    public double RealtimeDouble { get; private set; }
    public double FixedTimeDouble { get; private set; }
    public int FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Local date and time at start-up, in 100 ns ticks; the host sets it from the machine clock or a test option.</summary>
    public long StartTicks { get; internal set; }

    private double accumulator;

    /// <summary>Advances to a new frame; returns how many fixed steps to run.</summary>
    internal int BeginFrame(double realDelta)
    {
        FrameCount++;
        // A clock that stepped back or a broken reading counts as no time, never as negative time.
        if (!(realDelta > 0) || double.IsInfinity(realDelta)) realDelta = 0;
        RealtimeDouble += realDelta;
        float unscaled = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledTimeDouble += unscaled;
        float scaled = unscaled * TimeScale;
        DeltaTime = scaled;
        GameTimeDouble += scaled;
        if (!(FixedDeltaTime > 0f) || !(TimeScale > 0f)) return 0;
        accumulator += scaled;
        double step = FixedDeltaTime;
        // The small tolerance keeps float frame lengths that add up to a whole step from missing it.
        long wanted = (long)Math.Floor(accumulator / step + 1e-6);
        if (wanted <= 0) return 0;
        accumulator -= wanted * step;
        if (accumulator < 0) accumulator = 0;
        // Too far behind: run what fits and drop the rest, so a slow frame cannot snowball.
        return wanted > MaxFixedStepsPerFrame ? MaxFixedStepsPerFrame : (int)wanted;
    }

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        FixedTimeDouble += FixedDeltaTime;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;
}

/// <summary>Frame and physics time of the running game.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled seconds since the last frame; the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale
    {
        get => S.TimeScale;
        // Kept in 0..100; a NaN stops time rather than poisoning every clock.
        set => S.TimeScale = float.IsNaN(value) || value < 0f ? 0f : MathF.Min(value, 100f);
    }

    /// <summary>Scaled game seconds since start-up (the frame's start).</summary>
    public static float GameTime => S.InFixedStep ? (float)S.FixedTimeDouble : (float)S.GameTimeDouble;
    public static float UnscaledTime => (float)S.UnscaledTimeDouble;
    public static float FixedTime => (float)S.FixedTimeDouble;
    public static float RealtimeSinceStartup => (float)S.RealtimeDouble;
    public static int FrameCount => S.FrameCount;

    /// <summary>The local date and time now, from the host's clock (never the machine clock directly).</summary>
    public static DateTime LocalNow => new DateTime(S.StartTicks, DateTimeKind.Local).AddSeconds(S.RealtimeDouble);
}
