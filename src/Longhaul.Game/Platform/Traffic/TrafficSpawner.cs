using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// Keeps the roads around the player's truck busy. It sits on the truck (it follows its parent) and
/// keeps <see cref="vehicleCount"/> vehicles on the lanes within <see cref="radius"/>: new ones appear
/// out of sight ahead or behind, far ones are taken away and appear again elsewhere. Each lane keeps
/// its vehicles in order; a vehicle slows and stops behind the one ahead, or behind the player's truck
/// when it stands in the lane, and goes on when the way clears. Lamps come on at night.
/// </summary>
public sealed partial class TrafficSpawner : Behaviour
{
    public const string ContainerName = "TrafficCarsContainer";

    /// <summary>How many vehicles to keep around the truck.</summary>
    public int vehicleCount = 24;

    /// <summary>Vehicles are kept within this distance of the truck, metres.</summary>
    public float radius = 320f;

    /// <summary>New vehicles appear at least this far away, out of sight.</summary>
    public float spawnDistance = 130f;

    /// <summary>At the very start the road fills from this distance.</summary>
    public float initialSpawnDistance = 35f;

    /// <summary>Within this distance a new vehicle never appears inside the main camera's view.</summary>
    public float sightDistance = 260f;

    /// <summary>A vehicle farther than this is taken away.</summary>
    public float despawnDistance = 380f;

    /// <summary>Templates of the vehicles, by resource path; a path nothing is registered for gets a plain model.</summary>
    public List<string> templatePaths = new()
    {
        "Traffic/Sedan", "Traffic/Sedan", "Traffic/Hatchback", "Traffic/Hatchback", "Traffic/Van", "Traffic/Pickup", "Traffic/Bus", "Traffic/Truck", "Traffic/TruckTrailer",
    };

    /// <summary>Trailers for towing trucks whose model names none (a truck tows when its model has a "Hitch" or names a trailer).</summary>
    public List<string> trailerTemplatePaths = new() { "Traffic/Trailer", "Traffic/TankTrailer" };

    /// <summary>The lanes to use; empty means every lane in the scene.</summary>
    public List<TrafficLane> lanes = new();

    /// <summary>How close to a lane's line the truck must be to block it, metres.</summary>
    public float laneHalfWidth = 2.4f;

    /// <summary>Length of the player's truck ahead of and behind its origin, metres.</summary>
    public float playerFront = 4f;
    public float playerRear = 5f;

    /// <summary>Length of the player's trailer behind its origin and ahead of it.</summary>
    public float playerTrailerFront = 6.5f;
    public float playerTrailerRear = 7f;

    [NonSerialized] private readonly List<LaneState> laneStates = new();
    [NonSerialized] private readonly List<TrafficVehicle> vehicles = new();
    [NonSerialized] private readonly List<TrafficVehicle> waiting = new();
    [NonSerialized] private Transform? container;
    [NonSerialized] private Transform? playerTruck;
    [NonSerialized] private Transform? playerTrailer;
    [NonSerialized] private Transform? lastParent;
    [NonSerialized] private Transform? boundParent;
    /// <summary>The world's clock, set by whoever builds the scene; without one the lamps stay off.</summary>
    public ITimeOfDay? timeOfDay;
    [NonSerialized] private Camera? viewer;
    [NonSerialized] private TrafficStandIns? standIns;
    [NonSerialized] private bool ready;
    [NonSerialized] private bool firstFill = true;
    [NonSerialized] private int frame;
    [NonSerialized] private float lampTimer;

    private sealed class LaneState
    {
        public TrafficLane lane = null!;
        public readonly List<TrafficVehicle> cars = new();
        public int hint = -1, trailerHint = -1;
        public bool playerOn;
        public float playerRearS, playerFrontS;
        public bool nearby = true;
    }

    /// <summary>The player's truck the traffic watches (the object the spawner sits under).</summary>
    public Transform? PlayerTruck
    {
        get
        {
            if (!ReferenceEquals(Transform.Parent, lastParent)) CachePlayer();
            return playerTruck;
        }
    }

    /// <summary>Vehicles on the road now.</summary>
    public int ActiveCount => vehicles.Count - waiting.Count;

    /// <summary>Every vehicle the spawner owns, on the road or waiting to come back.</summary>
    public IReadOnlyList<TrafficVehicle> Vehicles => vehicles;

    public Transform? Container => container;

    /// <summary>Layers of the static world that traffic passes through as far as physics goes.</summary>
    private static readonly string[] WorldLayers = ["Road", "World", "Ignore Raycast", "Buildings", "Tree", "GroundDetail", "FarPlane"];

    protected override void Start()
    {
        var found = GameObject.Find(ContainerName);
        if (found is null)
        {
            found = new GameObject(ContainerName);
        }
        container = found.Transform;
        int layer = LayerMask.NameToLayer("Traffic");
        // Traffic moves kinematically and keeps its own gaps: its bodies never need to meet each other,
        // nor the road, the world's solids or its volumes (every volume counts only the player's truck).
        // So its sensors watch the player's rig alone, not every road triangle under them each step.
        // Queries go by layer masks, so the rescue still finds the sensors.
        if (layer >= 0)
        {
            Physics.IgnoreLayerCollision(layer, layer, true);
            foreach (var name in WorldLayers)
            {
                int other = LayerMask.NameToLayer(name);
                if (other >= 0) Physics.IgnoreLayerCollision(layer, other, true);
            }
        }
        RefreshLanes();
        CachePlayer();
        boundParent = lastParent;
        CreateVehicles();
        ready = true;
    }

    /// <summary>Takes the lanes again (after map sections came or went).</summary>
    public void RefreshLanes()
    {
        laneStates.Clear();
        // Lanes of map sections that are hidden now are kept too; they count once their section shows.
        var source = lanes.Count > 0 ? lanes.ToArray() : FindObjectsOfType<TrafficLane>(true);
        foreach (var lane in source)
        {
            if (lane is null || lane.IsDestroyed || lane.Length < 30f) continue;
            laneStates.Add(new LaneState { lane = lane });
        }
        foreach (var v in vehicles)
        {
            var route = v.GetComponent<TrafficRoute>()!;
            if (route.lane is null) continue;
            if (FindState(route.lane) is { } st) InsertSorted(st, v);
            else Park(v);
        }
        ReserveLaneRoom();
    }

    /// <summary>
    /// Every lane can hold the whole fleet without growing its list: a lane's first cars arrive
    /// mid-drive, where a list growing would leave garbage behind.
    /// </summary>
    private void ReserveLaneRoom()
    {
        foreach (var st in laneStates) st.cars.EnsureCapacity(vehicles.Count);
    }

    private LaneState? FindState(TrafficLane lane)
    {
        foreach (var st in laneStates)
        {
            if (ReferenceEquals(st.lane, lane)) return st;
        }
        return null;
    }

    private void CachePlayer()
    {
        lastParent = Transform.Parent;
        playerTruck = lastParent ?? Transform;
    }

    /// <summary>Rebinds every vehicle to the current truck (after the player switched trucks).</summary>
    public void RefreshAll()
    {
        CachePlayer();
        boundParent = lastParent;
        foreach (var v in vehicles) v.Refresh();
    }

    protected override void OnDestroy()
    {
        // The traffic belongs to its spawner: it goes with it.
        foreach (var v in vehicles)
        {
            if (v is null || v.IsDestroyed) continue;
            if (v.trailer is not null) Destroy(v.trailer.GameObject);
            Destroy(v.GameObject);
        }
        vehicles.Clear();
        waiting.Clear();
    }

    protected override void Update()
    {
        if (!ready) return;
        StepTraffic(Time.DeltaTime);
    }

    /// <summary>One frame of traffic: follow the truck, move every lane, take away and bring back vehicles.</summary>
    internal void StepTraffic(float dt)
    {
        frame++;
        if (!ReferenceEquals(Transform.Parent, boundParent)) RefreshAll();
        if (frame % 30 == 1) Survey();
        var centre = Transform.Position;
        ProjectPlayer();
        if (dt > 0f)
        {
            foreach (var st in laneStates) MoveLane(st, dt);
        }
        TakeAwayFar(centre);
        if (waiting.Count > 0) BringBack(centre, firstFill ? 64 : 6);
        firstFill = false;
        lampTimer -= dt;
        if (lampTimer <= 0f)
        {
            lampTimer = 1f;
            bool night = timeOfDay?.IsNight == true;
            foreach (var v in vehicles) v.ApplyLamps(night);
        }
    }

    /// <summary>Now and then: the wanted count, which lanes are near, and whether the player tows a trailer.</summary>
    private void Survey()
    {
        if (vehicles.Count != Math.Max(0, vehicleCount)) MatchCount();
        if (viewer is null || viewer.IsDestroyed) viewer = Camera.Main;
        var centre = Transform.Position;
        foreach (var st in laneStates)
        {
            if (st.lane.IsDestroyed || !st.lane.GameObject.ActiveInHierarchy)
            {
                // Its section was hidden: the vehicles on it leave with it.
                st.nearby = false;
                for (int i = st.cars.Count - 1; i >= 0; i--) Park(st.cars[i]);
                continue;
            }
            var b = st.lane.Bounds;
            var closest = Vector3.Clamp(centre, b.Min, b.Max);
            st.nearby = Vector3.Distance(closest, centre) <= radius;
        }
        playerTrailer = null;
        var trailer = GameObject.FindWithTag("Trailer");
        if (trailer is not null && playerTruck is not null && Vector3.Distance(trailer.Transform.Position, playerTruck.Position) < 25f)
        {
            playerTrailer = trailer.Transform;
        }
    }

    private void ProjectPlayer()
    {
        var truck = playerTruck is not null && !playerTruck.IsDestroyed ? playerTruck : Transform;
        var p = truck.Position;
        bool hasTrailer = playerTrailer is not null && !playerTrailer.IsDestroyed && playerTrailer.GameObject.ActiveInHierarchy;
        foreach (var st in laneStates)
        {
            st.playerOn = false;
            if (!st.nearby) continue;
            float s = st.lane.Project(p, ref st.hint, out float offset);
            if (offset <= laneHalfWidth)
            {
                st.playerOn = true;
                st.playerFrontS = s + playerFront;
                st.playerRearS = s - playerRear;
            }
            if (!hasTrailer) continue;
            float ts = st.lane.Project(playerTrailer!.Position, ref st.trailerHint, out float toff);
            if (toff > laneHalfWidth) continue;
            float front = ts + playerTrailerFront, rear = ts - playerTrailerRear;
            if (!st.playerOn)
            {
                st.playerOn = true;
                st.playerFrontS = front;
                st.playerRearS = rear;
            }
            else
            {
                // Truck and trailer are one obstacle from the trailer's rear to the cab's front.
                if (st.lane.Ahead(st.playerRearS, rear) < 0f) st.playerRearS = rear;
                if (st.lane.Ahead(st.playerFrontS, front) > 0f) st.playerFrontS = front;
            }
        }
    }
}
