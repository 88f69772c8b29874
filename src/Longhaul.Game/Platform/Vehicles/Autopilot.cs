using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Splines;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// A scripted driver: takes a <see cref="CarController"/> along a spline or a chain of splines with only
/// the driver's controls (throttle, brake, steering and the forward/reverse gear). It keeps
/// <see cref="targetSpeed"/>, slows for the bends ahead and for the end, and stops there; with
/// <see cref="reverse"/> it backs the rig along the path, steering the trailer by the hitch angle.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public CarController? car;
    /// <summary>The path: splines driven one after the other, each from its first point to its last.</summary>
    public Spline[] path = Array.Empty<Spline>();
    /// <summary>km/h.</summary>
    public float targetSpeed = 50f;
    /// <summary>Start again at the first spline after the last (a closed loop).</summary>
    public bool loop;
    public bool reverse;
    /// <summary>Lateral acceleration the driver allows in bends (m/s²).</summary>
    public float cornering = 1.6f;
    /// <summary>Deceleration planned for stopping at the end (m/s²).</summary>
    public float stopping = 1.5f;

    /// <summary>Index of the spline being driven and the parameter reached on it.</summary>
    public int CurrentSegment => segment;
    public float CurrentT => lastT;

    /// <summary>Set once the rig has stopped at the end of the path.</summary>
    [NonSerialized] public bool finished;
    /// <summary>Distance from the path's centre line of the reference point (m), last step.</summary>
    [NonSerialized] public float crossTrackError;
    [NonSerialized] public float distanceTravelled;

    [NonSerialized] private int segment;
    [NonSerialized] private float lastT;
    [NonSerialized] private float integral;
    [NonSerialized] private bool gearRequested;
    [NonSerialized] private Trailer? trailer;
    [NonSerialized] private Vector3 trailerAxle;
    [NonSerialized] private SplineCurve[] curves = Array.Empty<SplineCurve>();

    /// <summary>Starts (again) at the beginning of the path.</summary>
    public void Begin(CarController controller, Spline[] splines, float speed, bool backwards = false, Trailer? towed = null)
    {
        car = controller;
        path = splines;
        targetSpeed = speed;
        reverse = backwards;
        trailer = towed;
        trailerAxle = towed?.AxleCentre ?? Vector3.Zero;
        curves = new SplineCurve[splines.Length];
        segment = 0;
        lastT = 0;
        integral = 0;
        finished = false;
        gearRequested = false;
        distanceTravelled = 0;
        controller.aiDriven = true;
        controller.semiAutomaticGear = true;
    }

    internal void RunFixedStep() => FixedUpdate();

    protected override void FixedUpdate()
    {
        var c = car;
        if (c is null || path.Length == 0 || c.Rigidbody is null) return;
        float dt = Time.FixedDeltaTime;
        if (finished)
        {
            c.gasInput = 0;
            c.brakeInput = 1f;
            return;
        }
        if (!c.engineRunning && !c.engineStarting) c.StartEngine();
        // Each spline checks its control points once a step; the look-ups below use the curves directly.
        if (curves.Length != path.Length) curves = new SplineCurve[path.Length];
        for (int i = 0; i < path.Length; i++) curves[i] = path[i].Curve;

        // Gear for the direction of travel; wait (braked) while the change runs.
        int wanted = reverse ? -1 : 1;
        if (c.direction != wanted)
        {
            if (!c.changingGear && !gearRequested && c.speed < 2f)
            {
                c.ChangeGear(reverse ? -1 : 0);
                gearRequested = true;
            }
            c.gasInput = 0;
            c.brakeInput = 1f;
            return;
        }
        gearRequested = false;

        var body = c.Rigidbody;
        var rot = body.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float v = c.speed / 3.6f;

        // Reference point: the truck's rear axles going forward, the trailer's axles backing.
        Vector3 reference;
        Vector3 travel, side;
        var tb = trailer?.Rigidbody;
        if (reverse && tb is not null)
        {
            var trot = tb.Rotation;
            reference = tb.Position + Vector3.Transform(trailerAxle, trot);
            travel = -Vector3.Transform(Vector3.UnitZ, trot);
            side = -Vector3.Transform(Vector3.UnitX, trot);
        }
        else if (reverse)
        {
            reference = body.Position + Vector3.Transform(c.rearAxleCentre, rot);
            travel = -fwd;
            side = -right;
        }
        else
        {
            reference = body.Position + Vector3.Transform(c.rearAxleCentre, rot);
            travel = fwd;
            side = right;
        }

        // Where along the path: the nearest point on the current spline, moving on at its end.
        int spline = segment;
        // The driver starts at the beginning and moves on from there: only the stretch around the last
        // point is searched, so a path that crosses itself or ends where it began is not short-cut.
        float t = Nearest(spline, reference, lastT);
        // A closed loop's seam: the nearest point may be found at the far end; keep to where we are.
        if (loop && MathF.Abs(t - lastT) > 0.5f) t = lastT;
        distanceTravelled += MathF.Max(t - lastT, 0f) * Len(spline);
        lastT = t;
        if (t > 0.999f || Len(spline) * (1f - t) < 0.3f)
        {
            if (segment + 1 < path.Length || loop)
            {
                segment = (segment + 1) % path.Length;
                lastT = 0;
                spline = segment;
                t = Nearest(spline, reference, 0f);
            }
        }
        var onPath = Point(spline, t);
        crossTrackError = Vector3.Dot(reference - onPath, side);

        float ahead = MathF.Max(reverse ? 7f : 9f, v * 1.4f);
        var target = PointAhead(spline, t, ahead);
        float remaining = Remaining(spline, t);

        // Speed: the target, no faster than the sharpest bend in the next stretch allows, and ramping
        // down to a stop at the end.
        float bend = MaxCurvature(spline, t, MathF.Max(30f, v * v / (2f * stopping) + 10f));
        float limit = targetSpeed / 3.6f;
        if (bend > 1e-4f) limit = MathF.Min(limit, MathF.Sqrt(cornering / bend));
        if (!loop) limit = MathF.Min(limit, MathF.Sqrt(2f * stopping * MathF.Max(remaining - 0.5f, 0f)) + 0.3f);
        float error = limit - v;
        integral = Math.Clamp(integral + error * dt, -5f, 5f);
        float gas = Math.Clamp(0.35f * error + 0.1f * integral + (limit > 0.5f ? 0.15f : 0f), 0f, 1f);
        float brake = error < -0.3f ? Math.Clamp(-0.6f * error, 0f, 1f) : 0f;
        if (brake > 0f) gas = 0f;

        float steer;
        if (!reverse)
        {
            // Pure pursuit from the rear axles: the arc through the target gives the wheel angle.
            var d = target - reference;
            float x = Vector3.Dot(d, right), z = Vector3.Dot(d, fwd);
            float ld2 = MathF.Max(x * x + z * z, 1f);
            float curvature = 2f * x / ld2;
            float angle = MathF.Atan(c.Wheelbase * curvature) * Mathf.Rad2Deg;
            steer = angle / MaxSteer(c);
        }
        else if (tb is not null)
        {
            // Backing a trailer: aim the trailer at the target, asking the hitch for the angle that
            // turns it that way, and steer the truck to hold that hitch angle.
            var d = target - reference;
            float alpha = MathF.Atan2(Vector3.Dot(d, side), MathF.Max(Vector3.Dot(d, travel), 0.5f)) * Mathf.Rad2Deg;
            float wantedHitch = Math.Clamp(-1.2f * alpha, -15f, 15f);
            float hitch = HitchAngle(fwd, Vector3.Transform(Vector3.UnitZ, tb.Rotation));
            steer = 0.12f * (hitch - wantedHitch);
        }
        else
        {
            var d = target - reference;
            float x = Vector3.Dot(d, side), z = Vector3.Dot(d, travel);
            float ld2 = MathF.Max(x * x + z * z, 1f);
            steer = -MathF.Atan(c.Wheelbase * 2f * x / ld2) * Mathf.Rad2Deg / MaxSteer(c);
        }

        if (!loop && remaining < 0.6f && c.speed < 1.5f)
        {
            finished = true;
            gas = 0;
            brake = 1f;
        }
        c.gasInput = gas;
        c.brakeInput = brake;
        c.steerInput = Math.Clamp(steer, -1f, 1f);
        c.handbrakeInput = 0;
    }

    /// <summary>Angle (degrees) of the truck's heading from the trailer's, positive with the truck turned right.</summary>
    public static float HitchAngle(Vector3 truckForward, Vector3 trailerForward) =>
        Mathf.SignedAngle(new Vector3(trailerForward.X, 0, trailerForward.Z), new Vector3(truckForward.X, 0, truckForward.Z), Vector3.UnitY);

    private static float MaxSteer(CarController c) => MathF.Max(c.MaxSteerAngle(), 1f);

    private float Len(int i) => curves[i].Length;

    private Vector3 Point(int i, float t) => path[i].Transform.TransformPoint(curves[i].GetPoint(t));

    private Vector3 Tangent(int i, float t)
    {
        var d = path[i].Transform.TransformVector(curves[i].GetTangent(t));
        float l = d.Length();
        return l > 1e-9f ? d / l : Vector3.UnitZ;
    }

    private float Nearest(int i, Vector3 world, float around) =>
        curves[i].FindNearestT(path[i].Transform.InverseTransformPoint(world), around, 40f);

    private Vector3 PointAhead(int spline, float t, float distance)
    {
        int seg = segment;
        float len = Len(spline);
        float s = t * len + distance;
        while (s > len)
        {
            if (seg + 1 >= path.Length && !loop)
            {
                // Past the end: extend straight out of the last point.
                var end = Point(spline, 1f);
                return end + Tangent(spline, 1f) * (s - len);
            }
            s -= len;
            seg = (seg + 1) % path.Length;
            spline = seg;
            len = Len(spline);
        }
        return Point(spline, len > 0 ? s / len : 0f);
    }

    private float Remaining(int spline, float t)
    {
        float r = (1f - t) * Len(spline);
        for (int i = segment + 1; i < path.Length; i++) r += Len(i);
        return r;
    }

    /// <summary>Largest curvature (1/m) over a stretch ahead, from the turn of the tangent every 8 m.</summary>
    private float MaxCurvature(int spline, float t, float stretch)
    {
        const float step = 8f;
        float max = 0;
        int seg = segment;
        float len = Len(spline);
        float s = t * len;
        var prev = Tangent(spline, t);
        for (float d = step; d <= stretch; d += step)
        {
            s += step;
            while (s > len)
            {
                if (seg + 1 >= path.Length && !loop) return max;
                s -= len;
                seg = (seg + 1) % path.Length;
                spline = seg;
                len = Len(spline);
            }
            var tan = Tangent(spline, len > 0 ? s / len : 0f);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(prev, tan), -1f, 1f));
            max = MathF.Max(max, angle / step);
            prev = tan;
        }
        return max;
    }
}
