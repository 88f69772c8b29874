namespace Longhaul.Engine;

/// <summary>How the scaled 3D view is smoothed on its way to the window.</summary>
public enum AntiAliasingMode
{
    Off,
    /// <summary>Edges found from the image's luminance and blended along them (one pass, no extra samples per pixel drawn).</summary>
    Fxaa,
}

/// <summary>
/// The effects of the one full-screen pass that copies the 3D view to the window: anti-aliasing,
/// colour grading and bloom. The renderer reads these each frame; a change shows on the next one.
/// </summary>
public sealed class PostEffectsState
{
    private readonly QualityState quality;
    private bool colorGrading, bloom;
    private AntiAliasingMode? antiAliasing;

    internal PostEffectsState(QualityState quality) => this.quality = quality;

    public bool ColorGrading
    {
        get => colorGrading;
        set { if (colorGrading != value) { colorGrading = value; Version++; } }
    }

    public bool Bloom
    {
        get => bloom;
        set { if (bloom != value) { bloom = value; Version++; } }
    }

    /// <summary>Follows the quality level unless set; null returns it to the level's choice.</summary>
    public AntiAliasingMode AntiAliasing => antiAliasing ?? (quality.AntiAliasing > 0 ? AntiAliasingMode.Fxaa : AntiAliasingMode.Off);

    public void SetAntiAliasing(AntiAliasingMode? mode)
    {
        if (Pinned || antiAliasing == mode) return;
        antiAliasing = mode;
        Version++;
    }

    /// <summary>Filtered (soft) shadow edges; off draws one comparison per pixel.</summary>
    public bool SoftShadows => quality.Current.SoftShadows;

    /// <summary>Bumped by every change, so a caller can tell a toggle reached the renderer.</summary>
    public int Version { get; private set; }

    /// <summary>True when the pass has anything to do beyond scaling.</summary>
    public bool AnyOn => colorGrading || bloom || AntiAliasing != AntiAliasingMode.Off;

    /// <summary>Both stored toggles at once, as the settings panel leaves them; ignored while pinned.</summary>
    public void Set(bool colorGrading, bool bloom)
    {
        if (Pinned) return;
        ColorGrading = colorGrading;
        Bloom = bloom;
    }

    /// <summary>Fixes every effect for a bench or picture run, whatever the game's settings say later.</summary>
    public void Pin(bool antiAliasing, bool colorGrading, bool bloom)
    {
        Pinned = false;
        Set(colorGrading, bloom);
        SetAntiAliasing(antiAliasing ? AntiAliasingMode.Fxaa : AntiAliasingMode.Off);
        Pinned = true;
    }

    public bool Pinned { get; private set; }
}

/// <summary>Post-effect facade for game code.</summary>
public static class PostEffects
{
    private static PostEffectsState S => EngineContext.Current.Render.PostEffects;

    public static bool ColorGrading { get => S.ColorGrading; set => S.ColorGrading = value; }

    public static bool Bloom { get => S.Bloom; set => S.Bloom = value; }

    public static AntiAliasingMode AntiAliasing => S.AntiAliasing;

    public static void SetAntiAliasing(AntiAliasingMode? mode) => S.SetAntiAliasing(mode);

    public static void Set(bool colorGrading, bool bloom) => S.Set(colorGrading, bloom);

    public static int Version => S.Version;
}
