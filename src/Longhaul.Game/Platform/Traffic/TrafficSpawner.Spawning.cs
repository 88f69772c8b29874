using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>Making the vehicles, taking far ones away and bringing them back out of sight.</summary>
public sealed partial class TrafficSpawner
{
    /// <summary>Free road a vehicle needs ahead of and behind it to appear, metres.</summary>
    public float spawnClearance = 14f;

    /// <summary>Share of plain stand-in trucks that tow a trailer.</summary>
    public float trailerChance = 0.6f;

    private void CreateVehicles()
    {
        var rnd = EngineContext.Current.Random;
        // Round the list from a random start: every kind on the list takes part, in its proportion.
        templateCursor = templatePaths.Count > 0 ? rnd.Next(templatePaths.Count) : 0;
        AddVehicles(Math.Max(0, vehicleCount));
    }

    [NonSerialized] private int templateCursor;

    /// <summary>Follows a change of the wanted count: makes the missing vehicles or removes the extra ones.</summary>
    private void MatchCount()
    {
        int want = Math.Max(0, vehicleCount);
        if (want > vehicles.Count)
        {
            AddVehicles(want - vehicles.Count);
            return;
        }
        while (vehicles.Count > want)
        {
            var v = vehicles[^1];
            Park(v);
            waiting.Remove(v);
            vehicles.RemoveAt(vehicles.Count - 1);
            if (v.trailer is not null) Destroy(v.trailer.GameObject);
            Destroy(v.GameObject);
        }
    }

    private void AddVehicles(int count)
    {
        var rnd = EngineContext.Current.Random;
        for (int n = 0; n < count; n++)
        {
            int i = vehicles.Count;
            string path = templatePaths.Count > 0 ? templatePaths[(templateCursor + i) % templatePaths.Count] : "Traffic/Sedan";
            var v = MakeVehicle(path, i, rnd);
            // Its meshes go to the GPU now, not in the frame it first drives into view.
            var render = EngineContext.Current.Render;
            render.Prepare(v.GameObject);
            if (v.trailer is not null) render.Prepare(v.trailer.GameObject);
            v.spawner = this;
            v.Bind();
            v.Refresh();
            vehicles.Add(v);
            Park(v);
        }
        ReserveLaneRoom();
    }

    private TrafficVehicle MakeVehicle(string path, int index, System.Random rnd)
    {
        TrafficVehicle v;
        bool tows;
        var template = Resources.Load<GameObject>(path);
        if (template is not null)
        {
            var go = Instantiate(template, container);
            v = TrafficModelAdapter.AdoptVehicle(go);
            tows = go.Transform.Find("Hitch") is not null || !string.IsNullOrEmpty(v.trailerPath);
        }
        else
        {
            standIns ??= new TrafficStandIns();
            var kind = KindFromPath(path);
            v = standIns.CreateVehicle(kind, index, container).GetComponent<TrafficVehicle>()!;
            bool named = path.EndsWith("Trailer", StringComparison.Ordinal) || path.EndsWith("Tractor", StringComparison.Ordinal);
            tows = kind == TrafficVehicleKind.Truck && (named || rnd.NextDouble() < trailerChance);
        }
        SetLayer(v.Transform, LayerMask.NameToLayer("Traffic"));
        var driver = v.GetComponent<TrafficDriver>() ?? v.GameObject.AddComponent<TrafficDriver>();
        // Drivers differ a little, so the queues breathe.
        driver.cruiseSpeed *= 0.88f + 0.24f * (float)rnd.NextDouble();
        if (tows)
        {
            string trailerPath = !string.IsNullOrEmpty(v.trailerPath) ? v.trailerPath :
                trailerTemplatePaths.Count > 0 ? trailerTemplatePaths[rnd.Next(trailerTemplatePaths.Count)] : "";
            v.trailerPath = trailerPath;
            var tt = string.IsNullOrEmpty(trailerPath) ? null : Resources.Load<GameObject>(trailerPath);
            TrafficTrailer trailer;
            if (tt is not null)
            {
                trailer = TrafficModelAdapter.AdoptTrailer(Instantiate(tt, container));
            }
            else
            {
                standIns ??= new TrafficStandIns();
                trailer = standIns.CreateTrailer(index, container).GetComponent<TrafficTrailer>()!;
            }
            SetLayer(trailer.Transform, v.GameObject.Layer);
            trailer.tractor = v;
            v.trailer = trailer;
            // Towing trucks keep to lorry speeds.
            driver.cruiseSpeed = MathF.Min(driver.cruiseSpeed, 15f);
        }
        return v;
    }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    private static TrafficVehicleKind KindFromPath(string path)
    {
        int slash = path.LastIndexOf('/');
        var name = slash < 0 ? path : path[(slash + 1)..];
        if (name.Contains("Truck", StringComparison.OrdinalIgnoreCase) || name.Contains("Tractor", StringComparison.OrdinalIgnoreCase)) return TrafficVehicleKind.Truck;
        return Enum.TryParse<TrafficVehicleKind>(name, true, out var k) ? k : TrafficVehicleKind.Sedan;
    }

    /// <summary>Takes a vehicle off the road (hidden) until a place is found for it.</summary>
    private void Park(TrafficVehicle v)
    {
        var route = v.route!;
        if (route.lane is not null && FindState(route.lane) is { } st) st.cars.Remove(v);
        route.lane = null;
        v.driver!.speed = 0f;
        // Each waits at its own spot far below the roads, so parked bodies never meet.
        int slot = vehicles.IndexOf(v);
        v.Stow(new Vector3(slot * 40f, -5000f, 0f));
        if (!waiting.Contains(v)) waiting.Add(v);
    }

    private void TakeAwayFar(Vector3 centre)
    {
        float far2 = despawnDistance * despawnDistance;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            var route = v.route!;
            if (route.lane is null) continue;
            bool gone = !v.GameObject.ActiveSelf || (v.trailer is not null && !v.trailer.GameObject.ActiveSelf);
            bool farAway = Vector3.DistanceSquared(v.Transform.Position, centre) > far2;
            bool offEnd = !route.lane.IsClosed && route.distance - v.RearExtent >= route.lane.Length;
            if (gone || farAway || offEnd) Park(v);
        }
    }

    private void BringBack(Vector3 centre, int attempts)
    {
        var rnd = EngineContext.Current.Random;
        int nearbyCount = 0;
        foreach (var st in laneStates) if (st.nearby) nearbyCount++;
        if (nearbyCount == 0) return;
        float minDist = firstFill ? initialSpawnDistance : spawnDistance;
        for (int a = 0; a < attempts && waiting.Count > 0; a++)
        {
            var v = waiting[^1];
            int pick = rnd.Next(nearbyCount);
            LaneState? st = null;
            foreach (var candidate in laneStates)
            {
                if (!candidate.nearby) continue;
                if (pick-- == 0)
                {
                    st = candidate;
                    break;
                }
            }
            if (st is null) continue;
            var lane = st.lane;
            float s = (float)rnd.NextDouble() * lane.Length;
            if (!lane.IsClosed) s = Mathf.Clamp(s, v.RearExtent + 1f, lane.Length - v.FrontExtent - 1f);
            var spot = lane.PointAt(s);
            float d = Vector3.Distance(spot, centre);
            if (d < minDist || d > radius) continue;
            if (!firstFill && InSight(spot)) continue;
            if (!IsFree(st, v, s)) continue;
            waiting.RemoveAt(waiting.Count - 1);
            Spawn(st, v, s);
        }
    }

    /// <summary>Whether a spot is near enough and inside the main camera's view for a vehicle to be seen appearing.</summary>
    private bool InSight(Vector3 spot)
    {
        if (viewer is null || viewer.IsDestroyed) return false;
        var ct = viewer.Transform;
        var to = spot - ct.Position;
        float dist = to.Length();
        if (dist > sightDistance || dist < 1e-3f) return false;
        float halfWidth = MathF.Atan(MathF.Tan(viewer.FieldOfView * 0.5f * Mathf.Deg2Rad) * MathF.Max(1f, viewer.Aspect));
        // A margin beyond the edge of the picture, so it does not pop in as the camera swings.
        return Vector3.Dot(to / dist, ct.Forward) > MathF.Cos(halfWidth + 10f * Mathf.Deg2Rad);
    }

    private bool IsFree(LaneState st, TrafficVehicle v, float s)
    {
        var lane = st.lane;
        float clear = spawnClearance;
        foreach (var u in st.cars)
        {
            float ahead = lane.Ahead(u.route!.distance, s);
            float sep = ahead >= 0f ? ahead - u.FrontExtent - v.RearExtent : -ahead - v.FrontExtent - u.RearExtent;
            if (sep < clear) return false;
        }
        if (st.playerOn)
        {
            float toRear = lane.Ahead(s + v.FrontExtent, st.playerRearS);
            float behindFront = lane.Ahead(st.playerFrontS, s - v.RearExtent);
            if (toRear < clear * 2f && behindFront < clear) return false;
        }
        // Lanes that cross or run side by side: keep clear of every vehicle near the spot.
        var p = lane.PointAt(s);
        float reach = v.FrontExtent + v.RearExtent + 4f;
        foreach (var other in laneStates)
        {
            if (ReferenceEquals(other, st)) continue;
            foreach (var u in other.cars)
            {
                float r = reach + u.FrontExtent + u.RearExtent;
                if (Vector3.DistanceSquared(u.Transform.Position, p) < r * r * 0.25f) return false;
            }
        }
        return true;
    }

    /// <summary>How many times a vehicle was brought onto a lane since the start.</summary>
    public int Arrivals { get; private set; }

    private void Spawn(LaneState st, TrafficVehicle v, float s)
    {
        Arrivals++;
        var route = v.route!;
        route.lane = st.lane;
        route.distance = st.lane.Normalize(s);
        var driver = v.driver!;
        driver.blocked = false;
        driver.speed = MathF.Min(driver.cruiseSpeed, st.lane.speedLimit) * 0.8f;
        InsertSorted(st, v);
        Place(v, st.lane, route.distance);
        v.Unstow();
        v.Refresh();
        bool night = timeOfDay?.IsNight == true;
        v.ApplyLamps(night, true);
    }

    private static void InsertSorted(LaneState st, TrafficVehicle v)
    {
        var cars = st.cars;
        cars.Remove(v);
        float s = v.route!.distance;
        int i = 0;
        while (i < cars.Count && cars[i].route!.distance <= s) i++;
        cars.Insert(i, v);
    }
}
