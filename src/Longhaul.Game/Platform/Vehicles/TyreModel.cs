namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// Tyre friction from slip. Longitudinal slip (ratio) and lateral slip (angle) are each scaled by their
/// peak slip and combined into one slip magnitude; a single curve gives the share of the available
/// grip μ·load, and that grip is split between the two directions in proportion to their slips, so the
/// force never leaves the friction circle. Below <see cref="LowSpeed"/> the slips are taken against
/// that speed instead of the rolling speed, which turns the tyre into a firm damper at a standstill
/// instead of an unbounded ratio.
/// </summary>
public struct TyreModel
{
    /// <summary>Friction coefficient on the road.</summary>
    public float Grip;

    /// <summary>Slip ratio of peak longitudinal force.</summary>
    public float PeakSlipRatio;

    /// <summary>Slip angle (radians) of peak lateral force.</summary>
    public float PeakSlipAngle;

    /// <summary>Share of the peak grip left when the tyre slides fully.</summary>
    public float SlidingGrip;

    /// <summary>Speed (m/s) below which slips are measured against this speed.</summary>
    public float LowSpeed;

    public static TyreModel Truck => new()
    {
        Grip = 0.95f, PeakSlipRatio = 0.12f, PeakSlipAngle = 8f * MathF.PI / 180f, SlidingGrip = 0.75f, LowSpeed = 3f,
    };

    /// <summary>Share of peak grip at a combined, normalised slip s (1 at the peak).</summary>
    public readonly float Curve(float s)
    {
        if (s <= 1f) return s * (2f - s);
        float fall = (s - 1f) / 3f;
        return fall >= 1f ? SlidingGrip : 1f - (1f - SlidingGrip) * fall * (2f - fall);
    }

    /// <summary>
    /// Forces along the wheel's forward (fx) and side (fy) directions for a load, the contact speed along
    /// both, and the tread speed (ω·r).
    /// </summary>
    public readonly void Forces(float load, float vLong, float vLat, float treadSpeed, out float fx, out float fy)
    {
        if (load <= 0f)
        {
            fx = 0;
            fy = 0;
            return;
        }
        float reference = MathF.Max(MathF.Abs(vLong), LowSpeed);
        float sx = (treadSpeed - vLong) / reference / PeakSlipRatio;
        float sy = vLat / reference / PeakSlipAngle;
        float s = MathF.Sqrt(sx * sx + sy * sy);
        if (s < 1e-6f)
        {
            fx = 0;
            fy = 0;
            return;
        }
        float f = Grip * load * Curve(s) / s;
        fx = f * sx;
        fy = -f * sy;
    }

    /// <summary>
    /// The longitudinal force at a spin and its slope against the spin, for the implicit wheel solve.
    /// The slope is the larger of the tangent and the secant back to free rolling, so a sliding tyre
    /// (flat part of the curve) cannot throw the wheel past free rolling within one step.
    /// </summary>
    public readonly void Linearise(float load, float vLong, float vLat, float omega, float radius,
        out float fx, out float fy, out float stiffness)
    {
        Forces(load, vLong, vLat, omega * radius, out fx, out fy);
        const float d = 0.01f;
        Forces(load, vLong, vLat, (omega + d) * radius, out float fx2, out _);
        float tangent = (fx2 - fx) / d;
        float slip = omega - vLong / radius;
        float secant = MathF.Abs(slip) > 1e-4f ? fx / slip : tangent;
        stiffness = MathF.Max(MathF.Max(tangent, secant), 0f);
    }
}
