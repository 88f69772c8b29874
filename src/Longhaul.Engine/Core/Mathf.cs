/*
 * Pure float and vector helpers for interpolation, stepping, wrapping and angles, with angles in
 * degrees. Clamp bounds the blend factors and wrapped values. Repeat wraps a value into a range,
 * DeltaAngle uses it to find the short way round, and LerpAngle follows that. No state is kept
 * here: SmoothDamp stores its speed in the caller's ref variable, which must be handed back
 * unchanged on the next step.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Float maths in the shapes game code expects.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;
    public const float PI = MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. The ends may run downwards: from 10 to 0,
    /// the value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// Returns the target itself once it is within reach, so repeated steps neither overshoot nor
    /// jitter around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ is flat at both ends: 0.25 becomes 0.15625, while 0.5 stays 0.5.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Floor rounds down, so negatives wrap upwards: -30 with length 360 gives 330. The clamp
    /// catches rounding just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, hence twice the length: 7 with length 5 gives 3.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it wraps to 340 and
        // becomes -20 below.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Polynomial approximation of e^-x, the decay of a critically damped spring over this
        // step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // Limits speed by moving the spring's goal to within maxChange of current; originalTo
        // keeps the real goal for the overshoot test.
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the real target from either side; the result is then pinned to
        // it.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 near 1000; the Epsilon term keeps
    /// it above zero when both values are near 0.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// Zero counts as positive here, unlike MathF.Sign, which returns 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistanceDelta || len == 0f) return target;
        return current + d / len * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another about an axis, in degrees.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        float s = Vector3.Dot(axis, Vector3.Cross(from, to));
        return s < 0f ? -a : a;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-15f) return v;
        // Dividing by the squared length means the normal need not be unit length.
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
