namespace Longhaul.Engine;

/// <summary>
/// What one quality level sets: shadows, anti-aliasing (0 off, above 0 the post pass smooths edges),
/// draw distance and shader cost.
/// </summary>
public readonly record struct QualityLevel(
    string Name,
    int ShadowResolution,
    float ShadowDistance,
    int AntiAliasing,
    float DrawDistanceScale,
    bool SpecularHighlights,
    bool SoftShadows = false);

/// <summary>The quality levels 0..6 and the current one.</summary>
public sealed class QualityState
{
    /// <summary>From cheapest to richest; shadows start at level 2.</summary>
    public static readonly QualityLevel[] Levels =
    {
        new("Fastest", 0, 0f, 0, 0.5f, false),
        new("Fast", 0, 0f, 0, 0.65f, false),
        new("Simple", 512, 40f, 0, 0.8f, true),
        new("Good", 1024, 60f, 1, 1f, true, true),
        new("Beautiful", 1024, 90f, 2, 1f, true, true),
        new("Fantastic", 2048, 120f, 4, 1f, true, true),
        new("Ultra", 2048, 150f, 4, 1.2f, true, true),
    };

    private int level = 3;

    public int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, Levels.Length - 1);
    }

    public QualityLevel Current => Levels[level];

    /// <summary>Side of the sun's shadow map in texels; 0 means no shadows.</summary>
    public int ShadowResolution => Current.ShadowResolution;

    public float ShadowDistance
    {
        get => shadowDistanceOverride ?? Current.ShadowDistance;
        set => shadowDistanceOverride = value;
    }

    private float? shadowDistanceOverride;

    public int AntiAliasing => Current.AntiAliasing;

    /// <summary>Multiplies every camera's far plane.</summary>
    public float DrawDistanceScale => Current.DrawDistanceScale;

    /// <summary>Set by a window that cannot honour vertical sync (for the options screen).</summary>
    public int VSyncCount { get; set; } = 1;
}

/// <summary>Quality facade: the level 0..6 and what it sets.</summary>
public static class QualitySettings
{
    private static QualityState S => EngineContext.Current.Render.Quality;

    public static string[] Names
    {
        get
        {
            var n = new string[QualityState.Levels.Length];
            for (int i = 0; i < n.Length; i++) n[i] = QualityState.Levels[i].Name;
            return n;
        }
    }

    public static int GetQualityLevel() => S.Level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S.Level = index;

    public static int ShadowResolution => S.ShadowResolution;

    public static float ShadowDistance { get => S.ShadowDistance; set => S.ShadowDistance = value; }

    public static int AntiAliasing => S.AntiAliasing;

    public static bool SoftShadows => S.Current.SoftShadows;

    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
}
