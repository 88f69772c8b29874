using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>Moving the vehicles of each lane in order, keeping their gaps.</summary>
public sealed partial class TrafficSpawner
{
    /// <summary>Closest any vehicle ever gets to what is ahead, metres.</summary>
    public const float HardGap = 1f;

    /// <summary>How much of the lane something standing across it takes, either side of its centre.</summary>
    private const float BlockerHalfLength = 2.5f;

    private void MoveLane(LaneState st, float dt)
    {
        var cars = st.cars;
        int n = cars.Count;
        if (n == 0) return;
        var lane = st.lane;
        float L = lane.Length;
        bool ring = lane.IsClosed;
        // Front to back: each leader has already moved when its follower looks at it.
        for (int i = n - 1; i >= 0; i--)
        {
            var v = cars[i];
            var route = v.route!;
            var driver = v.driver!;
            float s = route.distance;
            float front = s + v.FrontExtent;
            float gap = float.MaxValue;
            // The end of an open lane is no wall: its first vehicle drives off it and is taken away.
            if (i < n - 1 || (ring && n > 1))
            {
                var lead = cars[i < n - 1 ? i + 1 : 0];
                float d = lead.route!.distance - s;
                // On a ring the leader may be round the end already (or have gone round this frame).
                if (ring && d <= 0f) d += L;
                gap = d - lead.RearExtent - v.FrontExtent;
            }

            bool forPlayer = false;
            if (st.playerOn)
            {
                float toRear = lane.Ahead(front, st.playerRearS);
                float overlap = v.FrontExtent + v.RearExtent + lane.Ahead(st.playerRearS, st.playerFrontS);
                float pg = float.MaxValue;
                if (toRear >= 0f) pg = toRear;
                else if (toRear > -overlap) pg = 0f; // alongside or inside the truck: stand still
                if (pg < gap)
                {
                    gap = pg;
                    forPlayer = true;
                }
            }
            if (driver.blocked && driver.blocker is not null && !driver.blocker.IsDestroyed)
            {
                // Something of the player's stands across the lane: stop short of where it meets the lane.
                float bs = lane.Project(driver.blocker.Position, ref driver.blockerHint, out _);
                float bg = MathF.Max(0f, lane.Ahead(front, bs - BlockerHalfLength));
                if (bg < gap)
                {
                    gap = bg;
                    forPlayer = true;
                }
            }
            driver.gapAhead = gap;

            float limit = MathF.Min(driver.cruiseSpeed, lane.speedLimit);
            float room = gap - driver.minGap;
            float target = limit;
            if (driver.blocked) target = 0f;
            if (room <= 0f) target = 0f;
            else if (gap < float.MaxValue)
            {
                // Speed from which a comfortable stop fits into the room left, and the headway.
                float stop = MathF.Sqrt(2f * driver.braking * 0.5f * room);
                target = MathF.Min(target, MathF.Min(stop, room / MathF.Max(0.1f, driver.headway) + 0.5f));
            }
            float v0 = driver.speed;
            float rate = target > v0 ? driver.acceleration : driver.braking * 1.5f;
            float speed = Mathf.MoveTowards(v0, target, rate * dt);
            float advance = speed * dt;
            float allowed = gap < float.MaxValue ? MathF.Max(0f, gap - HardGap) : float.MaxValue;
            if (advance > allowed)
            {
                advance = allowed;
                speed = advance / dt;
            }
            driver.speed = speed;
            driver.waitingForPlayer = forPlayer && speed < 0.1f;
            // A standing vehicle is left where it is: nothing to move, nothing for the physics to redo.
            if (advance <= 0f) continue;
            s += advance;
            if (ring && s >= L) s -= L;
            route.distance = s;
            Place(v, lane, s);
        }
        if (ring && n > 1)
        {
            // A vehicle that went round the end of the ring is first in order again.
            int guard = n;
            while (guard-- > 0 && cars[n - 1].route!.distance < cars[n - 2].route!.distance)
            {
                var w = cars[n - 1];
                cars.RemoveAt(n - 1);
                cars.Insert(0, w);
            }
        }
    }

    /// <summary>Puts a vehicle (and its trailer, kingpin on the coupling, rear axle on the lane) at a distance along its lane.</summary>
    private static void Place(TrafficVehicle v, TrafficLane lane, float s)
    {
        var pos = lane.PointAt(s);
        var dir = lane.TangentAt(s);
        var rot = QuaternionUtil.LookRotation(dir);
        v.Transform.SetPositionAndRotation(pos, rot);
        var t = v.trailer;
        if (t is null) return;
        var hitch = pos - dir * v.hitchOffset;
        var axle = lane.PointAt(lane.IsClosed ? s - v.hitchOffset - t.wheelbase : MathF.Max(0f, s - v.hitchOffset - t.wheelbase));
        var along = hitch - axle;
        along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : dir;
        t.Transform.SetPositionAndRotation(hitch - along * t.kingpinToCentre, QuaternionUtil.LookRotation(along));
    }
}
