using System.Globalization;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.DeviceRating;

/// <summary>
/// The device rating service: measures this machine once on a worker thread (at most a second) and
/// hands the score to the frame loop. Until the measurement is done, asking for the score throws, so
/// a caller that swallows the failure simply asks again later. A repeatable (deterministic) run does
/// not measure: it takes the score the setting names, or a desktop's.
/// </summary>
public sealed class DeviceRatingService : Behaviour
{
    /// <summary>Setting that fixes the total score instead of measuring (repeatable test runs).</summary>
    public const string ScoreSetting = "deviceRating.score";

    /// <summary>Score of a repeatable (deterministic) run that names none: a desktop's, since no clock may decide it.</summary>
    public const float RepeatableScore = 16f;

    private static readonly ContextStatic<string> rendererName = new();

    /// <summary>Measure as soon as the component wakes.</summary>
    public bool RateOnAwake = true;

    /// <summary>Real seconds the processor kernels may take together.</summary>
    public float BudgetSeconds = 0.6f;

    [NonSerialized] private Task<DeviceScore>? running;
    [NonSerialized] private DeviceScore? score;
    [NonSerialized] private List<Action<DeviceScore>>? waiting;
    [NonSerialized] private CancellationTokenSource? cancel;

    /// <summary>Name of the renderer the window opened ("unknown" headless); the window sets it once it knows.</summary>
    public static string RendererName
    {
        get => rendererName.Value ?? SoftwareRendererFromEnvironment() ?? "unknown";
        set => rendererName.Value = value;
    }

    /// <summary>Mesa's switches that force a software rasteriser, when the window has not said more.</summary>
    private static string? SoftwareRendererFromEnvironment()
    {
        if (EngineContext.Current.Render.Backend is null) return null;
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true") return "llvmpipe (LIBGL_ALWAYS_SOFTWARE)";
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        return driver is "llvmpipe" or "softpipe" or "swr" ? driver : null;
    }

    public bool IsReady => score is not null;

    public bool IsRunning => running is not null && score is null;

    /// <summary>The measured score; throws until the measurement is done.</summary>
    public DeviceScore Score => score ?? throw new InvalidOperationException("The device rating is not ready yet.");

    /// <summary>The total score; throws until the measurement is done.</summary>
    public float TotalScore => Score.TotalScore;

    protected override void Awake()
    {
        if (RateOnAwake) Rate(null);
    }

    /// <summary>Starts the measurement if it has not run; the callback comes on a later frame with the score.</summary>
    public void Rate(Action<DeviceScore>? done)
    {
        if (done is not null)
        {
            waiting ??= new List<Action<DeviceScore>>();
            waiting.Add(done);
        }
        if (running is not null) return;
        var ctx = EngineContext.Current;
        bool named = ctx.Options.Settings.TryGetValue(ScoreSetting, out var fixedText) &&
                     float.TryParse(fixedText, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (named || ctx.Options.Deterministic)
        {
            float fixedScore = named ? float.Parse(fixedText!, NumberStyles.Float, CultureInfo.InvariantCulture) : RepeatableScore;
            running = Task.FromResult(new DeviceScore(fixedScore, fixedScore, fixedScore, RendererName, false, 0));
            return;
        }
        string renderer = RendererName;
        double budget = Math.Clamp(BudgetSeconds, 0.05f, 0.9f);
        cancel = new CancellationTokenSource();
        var token = cancel.Token;
        running = Task.Run(() => DeviceBenchmark.Run(renderer, budget, token), token);
    }

    protected override void Update()
    {
        if (running is null || !running.IsCompleted) return;
        if (score is null)
        {
            if (running.IsCompletedSuccessfully)
            {
                score = running.Result;
                Debug.Log("Device rating: " + score);
            }
            else
            {
                // Measuring failed: rate as a middling device rather than not at all.
                score = new DeviceScore(14f, 14f, 14f, RendererName, false, 0);
                Debug.LogWarning("Device rating failed; using a middle score.");
            }
        }
        if (waiting is null || waiting.Count == 0) return;
        var batch = waiting.ToArray();
        waiting.Clear();
        foreach (var cb in batch) cb(score);
    }

    protected override void OnDestroy() => cancel?.Cancel();
}
