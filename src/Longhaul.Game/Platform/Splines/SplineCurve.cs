using System.Numerics;

namespace Longhaul.Game.Platform.Splines;

/// <summary>
/// A centripetal Catmull-Rom curve through a list of points, parameterised by arc length: t = 0 at the
/// first point, 1 at the last, and t × length is the distance travelled along the curve. Centripetal
/// knots keep tight bends free of loops and cusps. A sampled table gives the arc length and a coarse
/// search over the whole curve for the nearest point, which is then refined locally, so a hairpin whose
/// two branches run close together still answers with the nearer branch. Nothing is allocated once
/// the buffers have grown to the number of points.
/// </summary>
public sealed class SplineCurve
{
    /// <summary>Samples per segment of the length table; enough for millimetre lengths on road curves.</summary>
    public const int SamplesPerSegment = 32;

    private Vector3[] points = new Vector3[4];
    private int count;
    private Vector3[] samples = new Vector3[SamplesPerSegment + 1];
    private float[] cumulative = new float[SamplesPerSegment + 1];
    private int sampleCount;

    public int PointCount => count;

    public float Length { get; private set; }

    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>Replaces the points and rebuilds the tables.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> source)
    {
        BeginPoints(source.Length);
        for (int i = 0; i < source.Length; i++) points[i] = source[i];
        Rebuild();
    }

    /// <summary>Makes room for n points; fill them with <see cref="SetPoint"/> and call <see cref="Rebuild"/>.</summary>
    public void BeginPoints(int n)
    {
        if (points.Length < n) points = new Vector3[Math.Max(n, points.Length * 2)];
        count = n;
    }

    public void SetPoint(int index, Vector3 p) => points[index] = p;

    public void Rebuild()
    {
        int segments = Math.Max(count - 1, 0);
        int needed = segments * SamplesPerSegment + 1;
        if (samples.Length < needed)
        {
            int size = Math.Max(needed, samples.Length * 2);
            samples = new Vector3[size];
            cumulative = new float[size];
        }
        sampleCount = count == 0 ? 0 : needed;
        if (count == 0)
        {
            Length = 0;
            return;
        }
        samples[0] = points[0];
        cumulative[0] = 0;
        float total = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 1; j <= SamplesPerSegment; j++)
            {
                int k = s * SamplesPerSegment + j;
                var p = EvaluateSegment(s, j / (float)SamplesPerSegment);
                total += Vector3.Distance(samples[k - 1], p);
                samples[k] = p;
                cumulative[k] = total;
            }
        }
        Length = total;
    }

    /// <summary>Point at parameter t (clamped to 0..1), t proportional to the distance along the curve.</summary>
    public Vector3 GetPoint(float t)
    {
        if (count == 0) return Vector3.Zero;
        if (count == 1) return points[0];
        float sigma = SampleParameterAt(t);
        return EvaluateSample(sigma);
    }

    /// <summary>Unit tangent at parameter t, pointing from the first point towards the last.</summary>
    public Vector3 GetTangent(float t)
    {
        if (count < 2) return Vector3.UnitZ;
        float sigma = SampleParameterAt(t);
        return TangentAtSample(sigma);
    }

    /// <summary>
    /// Parameter of the point of the whole curve nearest to p. The table is searched in full first, so
    /// the answer is the global nearest to within one sample, then refined by golden-section search.
    /// </summary>
    public float FindNearestT(Vector3 p) => FindNearestT(p, 0, sampleCount - 1);

    /// <summary>
    /// Parameter of the nearest point within a stretch of the curve around a known parameter (for
    /// followers that move along it step by step: they need not search the whole curve).
    /// </summary>
    public float FindNearestT(Vector3 p, float aroundT, float distance)
    {
        if (count < 2 || Length <= 0) return 0;
        float a = SampleParameterAt(aroundT - distance / Length);
        float b = SampleParameterAt(aroundT + distance / Length);
        return FindNearestT(p, (int)a, Math.Min((int)b + 1, sampleCount - 1));
    }

    private float FindNearestT(Vector3 p, int first, int last)
    {
        if (count < 2 || Length <= 0) return 0;
        int best = first;
        float bestD = float.MaxValue;
        for (int k = first; k <= last; k++)
        {
            float d = Vector3.DistanceSquared(samples[k], p);
            if (d < bestD)
            {
                bestD = d;
                best = k;
            }
        }
        float lo = Math.Max(best - 1, 0);
        float hi = Math.Min(best + 1, sampleCount - 1);
        const float g = 0.618034f;
        float a = hi - g * (hi - lo);
        float b = lo + g * (hi - lo);
        float fa = Vector3.DistanceSquared(EvaluateSample(a), p);
        float fb = Vector3.DistanceSquared(EvaluateSample(b), p);
        // 18 steps shrink the bracket (two samples) to well under a millimetre.
        for (int i = 0; i < 18; i++)
        {
            if (fa < fb)
            {
                hi = b;
                b = a;
                fb = fa;
                a = hi - g * (hi - lo);
                fa = Vector3.DistanceSquared(EvaluateSample(a), p);
            }
            else
            {
                lo = a;
                a = b;
                fa = fb;
                b = lo + g * (hi - lo);
                fb = Vector3.DistanceSquared(EvaluateSample(b), p);
            }
        }
        float sigma = 0.5f * (lo + hi);
        // The end samples themselves may be nearer than the interior found.
        if (Vector3.DistanceSquared(samples[best], p) < Vector3.DistanceSquared(EvaluateSample(sigma), p)) sigma = best;
        return ArcAtSample(sigma) / Length;
    }

    /// <summary>Parameter of a control point (its distance along the curve over the length).</summary>
    public float ParameterOfPoint(int index)
    {
        if (count < 2 || Length <= 0) return 0;
        return cumulative[index * SamplesPerSegment] / Length;
    }

    // ---- sample parameter: sigma in [0, sampleCount - 1], integer values are the table's samples ----

    private float SampleParameterAt(float t)
    {
        float s = Math.Clamp(t, 0f, 1f) * Length;
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= s) lo = mid;
            else hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 1e-9f ? (s - cumulative[lo]) / span : 0f;
        return lo + Math.Clamp(f, 0f, 1f);
    }

    private float ArcAtSample(float sigma)
    {
        int k = Math.Clamp((int)sigma, 0, sampleCount - 2);
        float f = sigma - k;
        return cumulative[k] + (cumulative[k + 1] - cumulative[k]) * f;
    }

    private Vector3 EvaluateSample(float sigma)
    {
        int segments = count - 1;
        float u = sigma / SamplesPerSegment;
        int seg = Math.Clamp((int)u, 0, segments - 1);
        return EvaluateSegment(seg, Math.Clamp(u - seg, 0f, 1f));
    }

    private Vector3 TangentAtSample(float sigma)
    {
        const float h = 0.05f;
        float a = Math.Max(sigma - h, 0f);
        float b = Math.Min(sigma + h, sampleCount - 1);
        var d = EvaluateSample(b) - EvaluateSample(a);
        float len = d.Length();
        return len > 1e-9f ? d / len : Vector3.UnitZ;
    }

    private Vector3 Point(int i)
    {
        if (i < 0) return EndPoint(points[0], points[Math.Min(1, count - 1)], count > 2 ? points[2] : points[Math.Min(1, count - 1)], count > 2);
        if (i >= count)
        {
            var last = points[count - 1];
            var prev = points[Math.Max(count - 2, 0)];
            return EndPoint(last, prev, count > 2 ? points[count - 3] : prev, count > 2);
        }
        return points[i];
    }

    /// <summary>
    /// The phantom point beyond an end. Extrapolating the parabola through the last three points keeps
    /// the end tangent true on arcs; where that would fold back (uneven spacing) the plain reflection is used.
    /// </summary>
    private static Vector3 EndPoint(Vector3 end, Vector3 next, Vector3 nextNext, bool haveThree)
    {
        var reflected = 2 * end - next;
        if (!haveThree) return reflected;
        var quadratic = 3 * end - 3 * next + nextNext;
        var along = next - end;
        float len2 = along.LengthSquared();
        if (Vector3.Dot(quadratic - end, along) > -0.5f * len2) return reflected;
        if ((quadratic - end).LengthSquared() > 4 * len2) return reflected;
        return quadratic;
    }

    /// <summary>Barry-Goldman evaluation of the centripetal segment from point seg to seg + 1.</summary>
    private Vector3 EvaluateSegment(int seg, float u)
    {
        var p0 = Point(seg - 1);
        var p1 = Point(seg);
        var p2 = Point(seg + 1);
        var p3 = Point(seg + 2);
        float d01 = Knot(p0, p1);
        float d12 = Knot(p1, p2);
        float d23 = Knot(p2, p3);
        float t0 = 0, t1 = d01, t2 = t1 + d12, t3 = t2 + d23;
        float t = t1 + (t2 - t1) * u;
        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (tb - t) / (tb - ta) * a + (t - ta) / (tb - ta) * b;
}
