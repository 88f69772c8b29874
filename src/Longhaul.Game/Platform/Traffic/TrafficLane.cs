using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Splines;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// One lane of road for the traffic: a curve through this object's children (its control points, in
/// order), sampled by arc length into a polyline that traffic drives along in the direction of the
/// points. A closed lane joins its last point back to the first.
/// </summary>
public sealed class TrafficLane : Behaviour
{
    /// <summary>The lane joins its end to its start (a ring).</summary>
    public bool closed;

    /// <summary>Speed limit of the lane, metres per second.</summary>
    public float speedLimit = 20f;

    /// <summary>Spacing of the sampled polyline, metres.</summary>
    public float sampleSpacing = 2f;

    /// <summary>Drive against the order of the points (the other side of a road drawn one way).</summary>
    public bool reverse;

    /// <summary>Metres to the right of the drawn line, in the direction of travel (a lane beside a road's centre line).</summary>
    public float offset;

    [NonSerialized] private Vector3[] points = Array.Empty<Vector3>();
    [NonSerialized] private float[] distances = Array.Empty<float>();
    [NonSerialized] private float length;
    [NonSerialized] private Bounds bounds;
    [NonSerialized] private bool built;

    public float Length
    {
        get
        {
            EnsureBuilt();
            return length;
        }
    }

    public bool IsClosed => closed;

    /// <summary>World box around the lane.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureBuilt();
            return bounds;
        }
    }

    public int SampleCount
    {
        get
        {
            EnsureBuilt();
            return points.Length;
        }
    }

    protected override void Awake() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (!built) Rebuild();
    }

    /// <summary>
    /// A closed lane round a circle of the given radius in the XZ plane (a roundabout, a test ring),
    /// counter-clockwise seen from above unless reversed, on a new object of that name.
    /// </summary>
    public static TrafficLane Circle(string name, float radius, bool reverse = false, int points = 32)
    {
        var go = new GameObject(name);
        for (int i = 0; i < points; i++)
        {
            float a = (reverse ? -i : i) / (float)points * MathF.Tau;
            var p = new GameObject("P" + i);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        var lane = go.AddComponent<TrafficLane>();
        lane.closed = true;
        lane.Rebuild();
        return lane;
    }

    /// <summary>Samples the lane again from its children's current positions.</summary>
    public void Rebuild()
    {
        built = true;
        var spline = GetComponent<Spline>();
        if (spline is not null && !closed && spline.ControlPointCount >= 2)
        {
            // A road drawn as a spline: follow the spline's own curve.
            int count = Math.Max(2, (int)MathF.Ceiling(spline.Length / Math.Max(0.5f, sampleSpacing)) + 1);
            var curve = new Vector3[count];
            for (int i = 0; i < count; i++) curve[i] = spline.GetWorldPoint(i / (float)(count - 1));
            BuildFrom(curve, false);
            return;
        }
        int n = Transform.ChildCount;
        var control = new Vector3[n];
        for (int i = 0; i < n; i++) control[i] = Transform.GetChild(i).Position;
        BuildFrom(control, closed);
    }

    /// <summary>Samples a lane through given world points (scenes whose roads come as point lists).</summary>
    public void BuildFrom(ReadOnlySpan<Vector3> source, bool isClosed)
    {
        built = true;
        closed = isClosed;
        int n = source.Length;
        var control = new Vector3[n];
        for (int i = 0; i < n; i++) control[i] = source[reverse ? n - 1 - i : i];
        if (offset != 0f && n >= 2)
        {
            // Shift every point to the right of the direction of travel.
            var shifted = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var a = control[closed ? (i - 1 + n) % n : Math.Max(0, i - 1)];
                var b = control[closed ? (i + 1) % n : Math.Min(n - 1, i + 1)];
                var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
                var right = d.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)) : Vector3.UnitX;
                shifted[i] = control[i] + right * offset;
            }
            control = shifted;
        }
        if (n < 2)
        {
            points = n == 1 ? new[] { control[0] } : Array.Empty<Vector3>();
            distances = n == 1 ? new[] { 0f } : Array.Empty<float>();
            length = 0;
            bounds = new Bounds(n == 1 ? control[0] : Transform.Position, Vector3.Zero);
            return;
        }
        var dense = new List<Vector3>();
        int segments = closed ? n : n - 1;
        for (int seg = 0; seg < segments; seg++)
        {
            var p0 = control[Wrap(seg - 1, n, closed)];
            var p1 = control[seg];
            var p2 = control[Wrap(seg + 1, n, closed)];
            var p3 = control[Wrap(seg + 2, n, closed)];
            int steps = Math.Max(4, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / Math.Max(0.25f, sampleSpacing * 0.5f)));
            for (int k = 0; k < steps; k++) dense.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        dense.Add(closed ? control[0] : control[n - 1]);

        // Resample by arc length so every step along the lane is the same length.
        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        length = cumulative[^1];
        int count = Math.Max(2, (int)MathF.Ceiling(length / Math.Max(0.25f, sampleSpacing)) + 1);
        points = new Vector3[count];
        distances = new float[count];
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            float s = length * i / (count - 1);
            while (j < cumulative.Length - 2 && cumulative[j + 1] < s) j++;
            float segLen = cumulative[j + 1] - cumulative[j];
            float t = segLen > 1e-6f ? (s - cumulative[j]) / segLen : 0f;
            points[i] = Vector3.Lerp(dense[j], dense[j + 1], Mathf.Clamp01(t));
            distances[i] = s;
        }
        var box = new Bounds(points[0], Vector3.Zero);
        foreach (var p in points) box.Encapsulate(p);
        bounds = box;
    }

    private static int Wrap(int i, int n, bool closed) => closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>Distance along the lane brought into range: wrapped on a ring, clamped otherwise.</summary>
    public float Normalize(float s)
    {
        EnsureBuilt();
        if (length <= 0f) return 0f;
        if (closed)
        {
            s %= length;
            return s < 0f ? s + length : s;
        }
        return Mathf.Clamp(s, 0f, length);
    }

    /// <summary>The world point at a distance along the lane.</summary>
    public Vector3 PointAt(float s)
    {
        EnsureBuilt();
        if (points.Length == 0) return Transform.Position;
        if (points.Length == 1) return points[0];
        s = Normalize(s);
        float f = s / length * (points.Length - 1);
        int i = Math.Min((int)f, points.Length - 2);
        return Vector3.Lerp(points[i], points[i + 1], f - i);
    }

    /// <summary>The unit direction of travel at a distance along the lane.</summary>
    public Vector3 TangentAt(float s)
    {
        EnsureBuilt();
        if (points.Length < 2) return Vector3.UnitZ;
        s = Normalize(s);
        float f = s / length * (points.Length - 1);
        int i = Math.Min((int)f, points.Length - 2);
        var d = points[i + 1] - points[i];
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Projections that had to search the whole lane because the hint's window missed.</summary>
    internal int WholeSearches { get; private set; }

    /// <summary>
    /// The distance along the lane nearest a world point, and how far the point is from the lane.
    /// <paramref name="hint"/> is the sample found last time: the search looks near it first and keeps
    /// it up to date; pass -1 to search the whole lane.
    /// </summary>
    public float Project(Vector3 world, ref int hint, out float offset)
    {
        EnsureBuilt();
        int n = points.Length;
        if (n < 2)
        {
            offset = n == 1 ? Vector3.Distance(world, points[0]) : float.MaxValue;
            hint = 0;
            return 0f;
        }
        int from = 0, to = n - 2;
        bool local = hint >= 0 && hint < n - 1;
        if (local)
        {
            from = hint - 24;
            to = hint + 24;
        }
        float best = float.MaxValue;
        int bestSeg = 0;
        float bestT = 0f;
        for (int k = from; k <= to; k++)
        {
            int i = k;
            if (closed) i = ((i % (n - 1)) + (n - 1)) % (n - 1);
            else if (i < 0 || i > n - 2) continue;
            var a = points[i];
            var ab = points[i + 1] - a;
            float ll = ab.LengthSquared();
            float t = ll > 1e-10f ? Mathf.Clamp01(Vector3.Dot(world - a, ab) / ll) : 0f;
            float d = Vector3.DistanceSquared(a + ab * t, world);
            if (d < best)
            {
                best = d;
                bestSeg = i;
                bestT = t;
            }
        }
        // A point that wandered off the searched window: search all of it once. An open lane's own end
        // is no window edge: a point beyond it (a truck in the city the lane comes from) stays found there.
        bool atEdge = closed
            ? bestSeg == Wrap(from, n - 1, true) || bestSeg == Wrap(to, n - 1, true)
            : (bestSeg == from && from > 0) || (bestSeg == to && to < n - 2);
        if (local && atEdge && best > sampleSpacing * sampleSpacing)
        {
            hint = -1;
            WholeSearches++;
            return Project(world, ref hint, out offset);
        }
        hint = bestSeg;
        offset = MathF.Sqrt(best);
        return distances[bestSeg] + (distances[bestSeg + 1] - distances[bestSeg]) * bestT;
    }

    /// <summary>Signed distance from <paramref name="from"/> forward to <paramref name="to"/> along the lane (wrapping on rings).</summary>
    public float Ahead(float from, float to)
    {
        float d = to - from;
        if (!closed || length <= 0f) return d;
        d %= length;
        if (d < -length * 0.5f) d += length;
        else if (d > length * 0.5f) d -= length;
        return d;
    }
}
