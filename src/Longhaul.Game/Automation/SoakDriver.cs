using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Automation;

/// <summary>
/// The soak's driver: puts the autopilot on paths of ground points (to the trailer, under it, along the
/// job's route) and keeps its distance to the traffic ahead. Runs with the host's context bound.
/// </summary>
public static class SoakDriver
{
    public const string PathName = "SoakDriverPath";

    public static Vector3 Flat(Vector3 v, bool normal = false)
    {
        v.Y = 0;
        return normal ? Vector3.Normalize(v) : v;
    }

    public static bool Finished(CarController car) => car.GetComponent<Autopilot>() is { } ap && ap.finished;

    /// <summary>The autopilot on a fresh path of ground points (heights from the ground), the old path removed.</summary>
    public static Autopilot Drive(CarController car, IReadOnlyList<Vector3> points, float speed, bool reverse = false, Trailer? towed = null)
    {
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            var q = new Vector3(p.X, MapDescription.Height(p.X, p.Z), p.Z);
            if (pts.Count == 0 || Vector3.Distance(q, pts[^1]) > 1f) pts.Add(q);
        }
        var ap = car.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        foreach (var old in ap.path)
        {
            if (old is not null && !old.IsDestroyed && old.GameObject.Name == PathName) EngineObject.Destroy(old.GameObject);
        }
        var go = new GameObject(PathName);
        WorldSections.SplinePoints(go.Transform, pts, 6f);
        ap.Begin(car, [go.AddComponent<Spline>()], speed, reverse, towed);
        return ap;
    }

    /// <summary>Removes the driver's path, leaving the autopilot holding the brakes.</summary>
    public static void ClearPath(CarController car)
    {
        if (car.GetComponent<Autopilot>() is not { } ap) return;
        foreach (var old in ap.path)
        {
            if (old is not null && !old.IsDestroyed && old.GameObject.Name == PathName) EngineObject.Destroy(old.GameObject);
        }
        // Standing still, the brakes stay as the driver left them.
        ap.path = Array.Empty<Spline>();
    }

    /// <summary>Stops the autopilot and hands the truck back to the controls.</summary>
    public static void Release(CarController car)
    {
        if (car.GetComponent<Autopilot>() is not { } ap) return;
        foreach (var old in ap.path)
        {
            if (old is not null && !old.IsDestroyed && old.GameObject.Name == PathName) EngineObject.Destroy(old.GameObject);
        }
        EngineObject.Destroy(ap);
        car.aiDriven = false;
    }

    /// <summary>The shown route in driving order; null when it breaks off.</summary>
    public static Vector3[]? RoutePoints(string from) => ShownRoute.Points(from, out _)?.ToArray();

    /// <summary>
    /// The speed to keep: the cruise, or less when a vehicle is ahead in the truck's lane, as a driver
    /// keeping a safe gap would.
    /// </summary>
    public static float SpeedForGap(CarController car, TrafficVehicle[] traffic, float cruise) =>
        SpeedForGap(GapAhead(car, traffic), cruise);

    /// <summary>
    /// A driver held at a standstill behind a vehicle that waits for the truck in turn (at a junction):
    /// after a while the driver edges past at walking pace, as a player would.
    /// </summary>
    public struct Standoff
    {
        /// <summary>Walking pace, km/h.</summary>
        public const float EdgeSpeed = 8f;

        private double held;

        /// <summary>True while edging past.</summary>
        public bool Edging { get; private set; }

        /// <summary>
        /// The speed to keep, given the one the gap allows: that, unless the truck has stood held for
        /// longer than <paramref name="patience"/> seconds, counted in <paramref name="seconds"/> since the last call.
        /// </summary>
        public float Keep(float gapSpeed, float truckSpeed, double seconds, double patience)
        {
            if (gapSpeed >= 1f) held = 0;
            else if (truckSpeed < 1f) held += seconds;
            Edging = held > patience;
            return Edging ? EdgeSpeed : gapSpeed;
        }
    }

    /// <summary>The speed that keeps a safe distance to a vehicle the given gap ahead.</summary>
    public static float SpeedForGap(float gap, float cruise) =>
        gap == float.MaxValue ? cruise : Math.Clamp((gap - 14f) * 1.5f, 0f, cruise);

    /// <summary>
    /// Metres to the nearest vehicle ahead in the truck's lane going the truck's way, or float.MaxValue.
    /// A crossing or oncoming vehicle is passed, not followed: it waits for the truck in turn, and
    /// following it would hold both for good.
    /// </summary>
    public static float GapAhead(CarController car, IReadOnlyList<TrafficVehicle> traffic)
    {
        var t = car.Transform;
        var fwd = Flat(t.Forward, true);
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        float gap = float.MaxValue;
        for (int i = 0; i < traffic.Count; i++)
        {
            var v = traffic[i];
            if (v is null || v.IsDestroyed || !v.GameObject.ActiveInHierarchy) continue;
            if (Vector3.Dot(Flat(v.Transform.Forward, true), fwd) < 0.5f) continue;
            var d = Flat(v.Transform.Position - t.Position);
            float along = Vector3.Dot(d, fwd);
            if (along > 0f && along < 70f && MathF.Abs(Vector3.Dot(d, side)) < 3f) gap = MathF.Min(gap, along);
        }
        return gap;
    }
}
