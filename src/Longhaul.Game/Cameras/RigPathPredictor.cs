using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// Where a truck and semi-trailer go at a fixed steering angle, from the rolling-without-slip model the
/// scripted driver backs trailers with: the truck turns about its rear axles by the wheelbase and the
/// wheel angle, and the trailer's axles are pulled (or pushed) by the kingpin, turning the trailer by the
/// sideways motion of the kingpin over the kingpin-to-axle length. Headings are yaw angles in radians,
/// measured from +Z towards +X, as the engine's rotations are.
/// </summary>
public static class RigPathPredictor
{
    /// <summary>The rig's pose and geometry at one moment.</summary>
    public struct Rig
    {
        /// <summary>Middle of the truck's unsteered axles, world position.</summary>
        public Vector3 RearAxle;
        public float TruckHeading;
        public float TrailerHeading;
        /// <summary>Steered axle to the middle of the others (m).</summary>
        public float Wheelbase;
        /// <summary>How far the coupling point sits ahead of the truck's rear axles (m; behind is negative).</summary>
        public float HitchAhead;
        /// <summary>Kingpin to the middle of the trailer's axles (m).</summary>
        public float TrailerLength;
        /// <summary>Where the trailer's axle middle actually is; the predicted path starts there.</summary>
        public Vector3 TrailerAxle;

        public readonly Vector3 ModelTrailerAxle
        {
            get
            {
                var hitch = RearAxle + Forward(TruckHeading) * HitchAhead;
                return hitch - Forward(TrailerHeading) * TrailerLength;
            }
        }
    }

    public static Vector3 Forward(float heading) => new(MathF.Sin(heading), 0f, MathF.Cos(heading));

    /// <summary>The rig as it stands now, from its bodies, its wheels and the coupling joint.</summary>
    public static bool TryRead(CarController car, Trailer trailer, out Rig rig)
    {
        rig = default;
        var tb = car.Rigidbody;
        var rb = trailer.Rigidbody;
        if (tb is null || rb is null) return false;
        var joint = trailer.Joint;
        var hitchLocal = joint is not null ? joint.ConnectedAnchor : new Vector3(0, 0, car.rearAxleCentre.Z);
        var kingpinLocal = joint is not null ? joint.Anchor : Vector3.Zero;
        var axleLocal = trailer.AxleCentre;
        rig.RearAxle = tb.Position + Vector3.Transform(car.rearAxleCentre, tb.Rotation);
        rig.TruckHeading = Heading(Vector3.Transform(Vector3.UnitZ, tb.Rotation));
        rig.TrailerHeading = Heading(Vector3.Transform(Vector3.UnitZ, rb.Rotation));
        rig.Wheelbase = MathF.Max(car.Wheelbase, 0.5f);
        rig.HitchAhead = hitchLocal.Z - car.rearAxleCentre.Z;
        rig.TrailerLength = MathF.Max(kingpinLocal.Z - axleLocal.Z, 0.5f);
        rig.TrailerAxle = rb.Position + Vector3.Transform(axleLocal, rb.Rotation);
        return true;
    }

    public static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);

    /// <summary>
    /// The single-track angle (degrees, right positive) that the steered wheels' Ackermann pair stands
    /// for: the pair turns about one centre, whose distance is the mean of the wheels' cotangents.
    /// </summary>
    public static float SteeringAngle(CarController car)
    {
        float cot = 0f;
        int n = 0;
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i].steer) continue;
            float a = wheels[i].steerAngle;
            if (MathF.Abs(a) < 0.01f) return 0f;
            cot += 1f / MathF.Tan(a * Mathf.Deg2Rad);
            n++;
        }
        return n == 0 ? 0f : MathF.Atan(n / cot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Fills <paramref name="points"/> with the trailer axle's path while the rig rolls at a fixed wheel
    /// angle, one point every <paramref name="spacing"/> metres of the trailer's own travel, starting at
    /// its axle; backwards when <paramref name="reverse"/>. Stops early at a jackknife (the hitch past
    /// <paramref name="maxHitchDegrees"/>). Returns the number of points written.
    /// </summary>
    public static int Predict(in Rig start, float steerDegrees, bool reverse, float spacing, Span<Vector3> points, float maxHitchDegrees = 80f)
    {
        if (points.Length == 0 || spacing <= 0f) return 0;
        const float ds = 0.02f;
        float dir = reverse ? -1f : 1f;
        float tanSteer = MathF.Tan(Math.Clamp(steerDegrees, -60f, 60f) * Mathf.Deg2Rad);
        float maxHitch = maxHitchDegrees * Mathf.Deg2Rad;
        var r = start.RearAxle;
        float h1 = start.TruckHeading, h2 = start.TrailerHeading;
        float c = start.HitchAhead, l1 = start.Wheelbase, l2 = start.TrailerLength;
        // The model's axle may sit a little off the real one (joint play); the path starts at the real one.
        var shift = start.TrailerAxle - start.ModelTrailerAxle;
        shift.Y = 0f;
        var last = start.ModelTrailerAxle;
        points[0] = last + shift;
        int count = 1;
        float travelled = 0f;
        float truckTravel = 0f;
        float truckLimit = spacing * points.Length * 4f;
        while (count < points.Length && truckTravel < truckLimit)
        {
            float v = dir * ds;
            float w1 = v / l1 * tanSteer;
            float gamma = h1 - h2;
            float w2 = (v * MathF.Sin(gamma) + c * w1 * MathF.Cos(gamma)) / l2;
            // Midpoint step: half the turn first, so long steps still follow the arc.
            float hm = h1 + w1 * 0.5f;
            r += Forward(hm) * v;
            h1 += w1;
            h2 += w2;
            truckTravel += ds;
            float hitch = Mathf.DeltaAngle(h2 * Mathf.Rad2Deg, h1 * Mathf.Rad2Deg) * Mathf.Deg2Rad;
            if (MathF.Abs(hitch) > maxHitch) break;
            var hp = r + Forward(h1) * c;
            var axle = hp - Forward(h2) * l2;
            travelled += Vector3.Distance(new Vector3(axle.X, 0, axle.Z), new Vector3(last.X, 0, last.Z));
            last = axle;
            if (travelled >= spacing * count) points[count++] = axle + shift;
        }
        return count;
    }
}
