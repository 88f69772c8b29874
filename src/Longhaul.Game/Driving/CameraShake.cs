using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>
/// A short shake of the main camera after a hit: 0.3 s of random offsets of up to 0.06 m along x and y,
/// fading out over the last quarter. Sits on the main camera after its camera controller, so the offset
/// is laid on the position the controller has just set for the frame.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const float Duration = 0.3f;
    public const float Magnitude = 0.06f;

    [NonSerialized] private float elapsed;
    [NonSerialized] private bool running;

    public bool IsShaking => running;

    /// <summary>Starts (or restarts) the shake.</summary>
    public void Shake()
    {
        elapsed = 0f;
        running = true;
    }

    /// <summary>How much of the magnitude is left at a share of the duration: full until ¾, then down to 0.</summary>
    public static float Damper(float p) => 1f - Math.Clamp(4f * p - 3f, 0f, 1f);

    protected override void LateUpdate()
    {
        if (!running) return;
        elapsed += Time.DeltaTime;
        if (elapsed >= Duration)
        {
            running = false;
            return;
        }
        float damper = Damper(elapsed / Duration);
        var rng = EngineContext.Current.Random;
        float rx = ((float)rng.NextDouble() * 2f - 1f) * Magnitude * damper;
        float ry = ((float)rng.NextDouble() * 2f - 1f) * Magnitude * damper;
        Transform.Position += new Vector3(rx, ry, 0f);
    }
}
