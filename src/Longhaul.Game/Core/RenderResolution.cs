using Longhaul.Engine;

namespace Longhaul.Game.Core;

/// <summary>
/// The divisor the 3D view is drawn at (1 full, 1.5 two thirds, 2 half): the player's saved
/// <see cref="Prefs.Resolution"/>, unless the command line chose one for this run. Both reach the
/// screen through <see cref="Screen.SetRenderScale"/>.
/// </summary>
public static class RenderResolution
{
    /// <summary>The divisor for this run: the command line's, else the saved one (1 when that is unusable).</summary>
    public static float InForce => Screen.RenderScaleForThisRun ?? Usable(Prefs.Resolution);

    /// <summary>Draws the view at the divisor in force, leaving the saved value as it is.</summary>
    public static void ApplyInForce() => Screen.SetRenderScale(InForce);

    /// <summary>The player's own choice: remembered, and drawn at from now on.</summary>
    public static void Choose(float divisor)
    {
        divisor = Usable(divisor);
        Prefs.Resolution = divisor;
        Screen.SetRenderScale(divisor);
    }

    private static float Usable(float divisor) => divisor >= 0.25f && divisor <= 4f ? divisor : 1f;
}
