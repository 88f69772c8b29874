namespace Longhaul.Engine;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight line to the next key.</summary>
    Linear,

    /// <summary>Cubic through the neighbouring keys; flat at the first and last key, so two keys ease in and out.</summary>
    Smooth,

    /// <summary>Holds the value until the next key.</summary>
    Constant,
}

/// <summary>A value at a time on a curve; the interpolation applies to the segment that starts here.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
    }

    public float Time { get; }
    public float Value { get; }
    public KeyInterpolation Interpolation { get; }

    public static Keyframe Smooth(float time, float value) => new(time, value, KeyInterpolation.Smooth);
}

/// <summary>
/// A float over time from sorted keys. Before the first key it holds the first value, after the
/// last key the last value. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;
    private readonly float[] tangents;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
        tangents = new float[this.keys.Length];
        for (int i = 1; i < this.keys.Length - 1; i++)
        {
            float dt = this.keys[i + 1].Time - this.keys[i - 1].Time;
            tangents[i] = dt > 0f ? (this.keys[i + 1].Value - this.keys[i - 1].Value) / dt : 0f;
        }
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public float FirstTime => keys[0].Time;

    public float LastTime => keys[^1].Time;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(Keyframe.Smooth(timeStart, valueStart), Keyframe.Smooth(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, KeyInterpolation.Constant), new Keyframe(timeEnd, value, KeyInterpolation.Constant));

    public float Evaluate(float time)
    {
        var k = keys;
        if (time <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (time >= k[last].Time) return k[last].Value;
        // The last key whose time is at or before the sample.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Smooth:
            {
                // Cubic Hermite with tangents scaled to the segment.
                float m0 = tangents[lo] * span, m1 = tangents[lo + 1] * span;
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * m1;
            }
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }
}
