/*
 * Runs the traffic simulation frame by frame on two circular lanes and checks what the vehicles
 * do. Ring.Build lays the lanes, places the player's truck and hangs a TrafficSpawner on it; the
 * spawner fills the road, and a vehicle's TrafficRoute holds its lane and distance while its
 * TrafficDriver holds its speed and what blocks it. The truck moves only when a test changes
 * TruckS and calls PlaceTruck. CheckRoad gathers the rules that must hold at any moment: the right
 * count, vehicles on their lanes, no overlaps. Frames last 1/30 s, so 30 steps are one second.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Tests.Platform.Traffic;

public class TrafficTests
{
    /// <summary>Two rings of road, one lane each way, and the player's truck on the inner one.</summary>
    private sealed class Ring
    {
        /// <summary>
        /// Filled in by Build, the only way to get a usable Ring.
        /// </summary>
        public TrafficLane Inner = null!, Outer = null!;
        public Transform Truck = null!;
        public TrafficSpawner Spawner = null!;
        /// <summary>
        /// Metres along Inner. Changing it moves nothing until PlaceTruck is called.
        /// </summary>
        public float TruckS = 100f;
        /// <summary>
        /// Radius of Inner. OffLane works out both true circles from it, so it must match what
        /// Build gave the lanes.
        /// </summary>
        public float Radius;

        public static Ring Build(float radius = 150f, int count = 24)
        {
            var r = new Ring { Radius = radius };
            r.Inner = TrafficLane.Circle("Inner", radius, false);
            // The lane centres are 3.5 m apart. OffLane repeats that number, so the two must
            // change together.
            r.Outer = TrafficLane.Circle("Outer", radius + 3.5f, true);
            var truck = new GameObject("Truck");
            r.Truck = truck.Transform;
            r.PlaceTruck();
            var spawnerGo = new GameObject("TrafficSpawner");
            // As the truck's child the spawner travels with it, and its parent is what the
            // vehicles take for the player.
            spawnerGo.Transform.SetParent(truck.Transform, false);
            r.Spawner = spawnerGo.AddComponent<TrafficSpawner>();
            r.Spawner.vehicleCount = count;
            return r;
        }

        public void PlaceTruck()
        {
            // Position and heading are set together, so the truck keeps facing along the lane
            // wherever it is put.
            Truck.SetPositionAndRotation(Inner.PointAt(TruckS), QuaternionUtil.LookRotation(Inner.TangentAt(TruckS)));
        }

    }

    /// <summary>
    /// A rectangle seen from above, with world Z in the vectors' Y. Forward must have length 1,
    /// because Overlap measures distances with it.
    /// </summary>
    private readonly record struct Box(Vector2 Centre, Vector2 Forward, float HalfLength, float HalfWidth);

    private static Box BoxOf(Transform t, float length, float width, float centreOffset = 0f)
    {
        var f = t.Forward;
        // Dropping the height shortens a tilted forward vector, so it is normalised again. One
        // pointing straight up would leave a zero vector and give NaN.
        var fwd = Vector2.Normalize(new Vector2(f.X, f.Z));
        var c = new Vector2(t.Position.X, t.Position.Z) + fwd * centreOffset;
        return new Box(c, fwd, length * 0.5f, width * 0.5f);
    }

    /// <summary>
    /// Separating axis test: two rectangles are apart exactly when their shadows on one of the four
    /// edge directions do not meet. Two boxes 8.8 long in line, centres 9 apart, have half lengths
    /// adding up to 8.8, less than 9, so they are apart.
    /// </summary>
    private static bool Overlap(Box a, Box b)
    {
        // The forward of each box and its perpendicular (-y, x) cover both pairs of parallel
        // edges.
        Span<Vector2> axes = stackalloc Vector2[] { a.Forward, new(-a.Forward.Y, a.Forward.X), b.Forward, new(-b.Forward.Y, b.Forward.X) };
        var d = b.Centre - a.Centre;
        foreach (var ax in axes)
        {
            // Half the width of the box's shadow on this axis: the shares of its half length and
            // half width added up. The absolute values make it independent of which way the box
            // faces.
            float ra = a.HalfLength * MathF.Abs(Vector2.Dot(a.Forward, ax)) + a.HalfWidth * MathF.Abs(Vector2.Dot(new Vector2(-a.Forward.Y, a.Forward.X), ax));
            float rb = b.HalfLength * MathF.Abs(Vector2.Dot(b.Forward, ax)) + b.HalfWidth * MathF.Abs(Vector2.Dot(new Vector2(-b.Forward.Y, b.Forward.X), ax));
            // Strictly greater, so boxes that just touch count as overlapping.
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Called in the middle of long runs, so the messages carry the moment in `when`; without it a
    /// failure after thousands of frames could not be placed.
    /// </summary>
    private static void CheckRoad(Ring ring, int count, string when)
    {
        var sp = ring.Spawner;
        Assert.True(sp.ActiveCount == count, $"{when}: {sp.ActiveCount} vehicles on the road, wanted {count}");
        var boxes = new List<(Box Box, object Owner)>();
        foreach (var v in sp.Vehicles)
        {
            var route = v.GetComponent<TrafficRoute>()!;
            Assert.NotNull(route.lane);
            float off = OffLane(ring, route.lane!, v.Transform.Position);
            Assert.True(off <= 0.5f, $"{when}: {v.Name} is {off:0.00} m off its lane");
            // Shrunk by 5 cm on every side, so near contact and rounding do not count as a crash.
            boxes.Add((BoxOf(v.Transform, v.length - 0.1f, v.width - 0.1f), v));
            if (v.trailer is null) continue;
            // The trailer is held to the lane of the vehicle that tows it.
            float toff = OffLane(ring, route.lane!, v.trailer.Transform.Position);
            Assert.True(toff <= 0.5f, $"{when}: trailer of {v.Name} is {toff:0.00} m off its lane");
            // Entered under the towing vehicle as owner, which is what exempts the pair from the
            // overlap check below.
            boxes.Add((BoxOf(v.trailer.Transform, v.trailer.length - 0.1f, v.trailer.width - 0.1f), v));
        }
        // Centred half a metre behind the transform, the box reaches 3.95 m forward and 4.95 m
        // back.
        boxes.Add((BoxOf(ring.Truck, 8.9f, 2.4f, -0.5f), ring.Truck));
        for (int i = 0; i < boxes.Count; i++)
        {
            // Starting after i visits each pair once and never compares a box with itself.
            for (int j = i + 1; j < boxes.Count; j++)
            {
                // A truck and its own trailer meet at the coupling by design.
                if (ReferenceEquals(boxes[i].Owner, boxes[j].Owner)) continue;
                Assert.False(Overlap(boxes[i].Box, boxes[j].Box), $"{when}: {boxes[i].Owner} overlaps {boxes[j].Owner}");
            }
        }
    }

    /// <summary>Distance from the true circle of a ring lane (not from its sampled line).</summary>
    private static float OffLane(Ring ring, TrafficLane lane, Vector3 p) =>
        MathF.Abs(new Vector2(p.X, p.Z).Length() - (ReferenceEquals(lane, ring.Inner) ? ring.Radius : ring.Radius + 3.5f));

    /// <summary>
    /// Finds the vehicle on the inner lane with the smallest positive distance to the truck, or
    /// null if there is none.
    /// </summary>
    private static TrafficVehicle? NearestBehind(Ring ring)
    {
        TrafficVehicle? best = null;
        float bestGap = float.MaxValue;
        foreach (var v in ring.Spawner.Vehicles)
        {
            var route = v.GetComponent<TrafficRoute>()!;
            if (!ReferenceEquals(route.lane, ring.Inner)) continue;
            // Measured from the vehicle to the truck, so positive means the truck is in front.
            // Ahead takes the shorter way round, so a vehicle more than half a lap back comes out
            // negative and is skipped.
            float behind = ring.Inner.Ahead(route.distance, ring.TruckS);
            if (behind > 0f && behind < bestGap)
            {
                bestGap = behind;
                best = v;
            }
        }
        return best;
    }

    [Fact]
    public void TenMinutesOnARing()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build();
        h.Step();
        var container = GameObject.Find(TrafficSpawner.ContainerName);
        Assert.NotNull(container);
        // Vehicles sit directly under the shared container and sensors directly under their
        // vehicle. Other tests here count the container's children and find a vehicle through its
        // sensor's parent.
        foreach (var v in ring.Spawner.Vehicles)
        {
            Assert.Same(container!.Transform, v.Transform.Parent);
            var sensor = v.Transform.Find(TrafficVehicle.SensorName);
            Assert.NotNull(sensor);
            Assert.Same(v.Transform, sensor!.Parent);
        }
        Assert.Contains(ring.Spawner.Vehicles, v => v.trailer is not null);
        Assert.Contains(ring.Spawner.Vehicles, v => !v.isTruck);

        // Three minutes with the truck standing in the inner lane: a queue forms behind it.
        for (int f = 0; f < 30 * 180; f++)
        {
            h.Step();
            // CheckRoad compares pairs of boxes, so it runs three times per simulated second
            // rather than on each frame.
            if (f % 10 == 0) CheckRoad(ring, 24, $"standing, frame {f}");
        }
        var first = NearestBehind(ring);
        Assert.NotNull(first);
        var driver = first!.GetComponent<TrafficDriver>()!;
        Assert.True(driver.speed < 0.1f, $"the vehicle behind still moves at {driver.speed}");
        Assert.True(driver.waitingForPlayer);
        // Bumper to bumper: the vehicle's front, its distance plus FrontExtent, to the truck's
        // tail, TruckS minus playerRear. The lower bound forbids creeping up too close, the upper
        // one stopping far short.
        float gap = ring.Inner.Ahead(first.GetComponent<TrafficRoute>()!.distance + first.FrontExtent, ring.TruckS - ring.Spawner.playerRear);
        Assert.InRange(gap, TrafficSpawner.HardGap - 0.01f, 8f);
        int queued = 0;
        foreach (var v in ring.Spawner.Vehicles)
        {
            if (ReferenceEquals(v.GetComponent<TrafficRoute>()!.lane, ring.Inner) && v.GetComponent<TrafficDriver>()!.speed < 0.1f) queued++;
        }
        Assert.True(queued >= 3, $"only {queued} vehicles queued");
        // Kept to measure later how far this vehicle has moved on.
        float waitedAt = first.GetComponent<TrafficRoute>()!.distance;

        // Seven minutes driving on at 12 m/s: the queue follows.
        for (int f = 0; f < 30 * 420; f++)
        {
            // 12 m/s is 0.4 m a frame. Seven minutes make 5040 m, over five laps of about 942 m,
            // so the distance has to be wrapped.
            ring.TruckS = ring.Inner.Normalize(ring.TruckS + 12f / 30f);
            ring.PlaceTruck();
            h.Step();
            if (f % 10 == 0) CheckRoad(ring, 24, $"driving, frame {f}");
            // Checked once, 30 s after the truck set off. By then the truck is about 360 m on,
            // well clear of the queue.
            if (f == 30 * 30)
            {
                Assert.True(driver.speed > 5f, $"30 s after the truck left, the first in the queue ({first.Name}) moves at {driver.speed}, gap {driver.gapAhead}, blocked {driver.blocked}, cruise {driver.cruiseSpeed}, lane {first.GetComponent<TrafficRoute>()!.lane?.Name}");
                // Ahead is positive only up to half a lap, about 471 m, and the truck in front has
                // gone no further than 360 m. The second condition lets the vehicle pass if it has
                // since been put on the other lane.
                Assert.True(ring.Inner.Ahead(waitedAt, first.GetComponent<TrafficRoute>()!.distance) > 50f || first.GetComponent<TrafficRoute>()!.lane != ring.Inner);
            }
        }
    }

    [Fact]
    public void FarVehiclesAreTakenAwayAndComeBackOutOfSight()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build(radius: 400f, count: 12);
        ring.Spawner.radius = 300f;
        // Larger than the spawner's radius, so a vehicle placed at the edge is not at once far
        // enough to be removed.
        ring.Spawner.despawnDistance = 340f;
        h.Step(30);
        Assert.Equal(12, ring.Spawner.ActiveCount);
        var seen = new HashSet<TrafficVehicle>();
        // Jump the truck half-way round: everything is now far and must come back near it.
        ring.TruckS = ring.Inner.Normalize(ring.TruckS + ring.Inner.Length * 0.5f);
        ring.PlaceTruck();
        h.Step(90);
        // The full count shows that the vehicles were brought back and not merely hidden, which
        // the distance check below could not tell.
        Assert.Equal(12, ring.Spawner.ActiveCount);
        foreach (var v in ring.Spawner.Vehicles)
        {
            float d = Vector3.Distance(v.Transform.Position, ring.Truck.Position);
            Assert.True(d <= 340f, $"{v.Name} stayed {d:0} m away");
        }
    }

    [Fact]
    public void LampsFollowTheNightAndRefreshFollowsTheNewTruck()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var sky = Longhaul.Game.Platform.Sky.SkySystem.CreateSkyDome(null);
        sky.DrawDome = false;
        // With the clock stopped, the time changes only where Ticks is set, so the lamps can be
        // tested at a fixed hour.
        sky.ProgressTime = false;
        sky.Ticks = new DateTime(2024, 3, 5, 12, 0, 0).Ticks;
        var ring = Ring.Build(count: 6);
        ring.Spawner.timeOfDay = new Longhaul.Game.Content.SkyTimeOfDay(sky);
        // The lamps get 40 frames to react to the time, here and again after nightfall.
        h.Step(40);
        Assert.All(ring.Spawner.Vehicles, v => Assert.False(v.LampsOn));
        sky.Ticks = new DateTime(2024, 3, 5, 23, 0, 0).Ticks;
        h.Step(40);
        Assert.All(ring.Spawner.Vehicles, v =>
        {
            Assert.True(v.LampsOn);
            Assert.True(v.lamps!.ActiveSelf);
        });

        var newTruck = new GameObject("Truck 2");
        ring.Spawner.Transform.SetParent(newTruck.Transform, false);
        // Refresh has to come after the spawner has its new parent, since that is where the
        // vehicles get their Player from.
        foreach (var v in ring.Spawner.Vehicles) v.Refresh();
        Assert.All(ring.Spawner.Vehicles, v => Assert.Same(newTruck.Transform, v.Player));
    }

    [Fact]
    public void TheSensorStopsAVehicleForTheTruckAcrossItsLane()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build(count: 8);
        h.Step(60);
        // The player's truck stands across the outer lane far from the spawner's own truck.
        var car = ring.Spawner.Vehicles.First(v => ReferenceEquals(v.GetComponent<TrafficRoute>()!.lane, ring.Outer));
        var route = car.GetComponent<TrafficRoute>()!;
        // 40 m ahead of the chosen car, wrapped in case that passes the ring's seam.
        float at = ring.Outer.Normalize(route.distance + 40f);
        var block = new GameObject("Blocker") { Tag = "Player" };
        // Turned by 90 degrees, the 7 m side lies across the lane and the 2.5 m side along it.
        // Raised by 1.5 m, half its height, the box stands on the road.
        block.Transform.SetPositionAndRotation(ring.Outer.PointAt(at) + new Vector3(0, 1.5f, 0), QuaternionUtil.LookRotation(ring.Outer.TangentAt(at)) * QuaternionUtil.Euler(0, 90, 0));
        block.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 7f);
        var driver = car.GetComponent<TrafficDriver>()!;
        Assert.True(h.Host.RunUntil(() => driver.blocked, 10), "the sensor never saw the truck");
        // Five seconds to brake, since being blocked only starts the stop.
        h.Step(150);
        Assert.True(driver.speed < 0.1f, $"still moving at {driver.speed}");
        // A positive distance from car to blocker means that the car is still on the near side.
        Assert.True(ring.Outer.Ahead(route.distance, at) > 0f, "it drove through the truck");
        // Once the obstacle is gone the car must drive on by itself, so being blocked must not
        // stick.
        EngineObject.Destroy(block);
        Assert.True(h.Host.RunUntil(() => driver.speed > 3f, 10), "it never went on");
    }

    [Fact]
    public void RoadAssistanceFindsTrafficBySensorName()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build(count: 10);
        h.Step(30);
        var car = ring.Spawner.Vehicles.First(v => v.GameObject.ActiveInHierarchy);
        var hits = Physics.OverlapSphere(car.Transform.Position, 15f);
        // Within 15 m there may be sensors of other vehicles, so the parent must match as well as
        // the name.
        Assert.Contains(hits, c => c.Name == TrafficVehicle.SensorName && ReferenceEquals(c.Transform.Parent, car.Transform));
        // Switched off from outside, not by the spawner, which has to notice and restore the
        // count.
        car.GameObject.SetActive(false);
        h.Step(2);
        // A vehicle taken off the road by the game comes back, so the count stays.
        Assert.Equal(10, ring.Spawner.ActiveCount);
    }

    [Fact]
    public void TheGamesOwnModelsDriveTooWithTheirSensorsAndTrailers()
    {
        using var g = new GameTestHost(configure: o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build();
        g.Host.Step();
        var vehicles = ring.Spawner.Vehicles;
        // The templates themselves are traffic vehicles, for every copy of them.
        var template = Resources.Load("Traffic/TruckTrailer")!;
        // The components must be on the loaded template itself, not added to copies later by the
        // spawner.
        Assert.NotNull(template.GetComponent<TrafficVehicle>());
        Assert.NotNull(template.GetComponent<TrafficDriver>());
        Assert.NotNull(template.GetComponent<TrafficRoute>());
        // Kinematic bodies are moved by code and not pushed by the physics.
        Assert.True(template.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(Resources.Load("Traffic/Trailer")!.GetComponent<TrafficTrailer>());
        Assert.Contains(vehicles, v => v.Name.StartsWith("Sedan", StringComparison.Ordinal) || v.Name.StartsWith("Hatchback", StringComparison.Ordinal));
        var towing = vehicles.Where(v => v.trailer is not null).ToList();
        Assert.True(towing.Count > 0, string.Join(", ", vehicles.Select(v => v.Name)));
        // Only vehicles marked as trucks may tow.
        Assert.All(towing, v => Assert.True(v.isTruck));
        foreach (var v in vehicles)
        {
            var sensor = v.Transform.Find(TrafficVehicle.SensorName)!;
            var box = sensor.GameObject.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            // A trigger reports what enters it without pushing it away, so the sensor can reach
            // out ahead of the vehicle.
            Assert.True(box!.IsTrigger);
            Assert.True(v.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.InRange(v.length, 3f, 13f);
        }
        // Two minutes under the same rules as the ring test, now with the sizes of the loaded
        // models.
        for (int f = 0; f < 30 * 120; f++)
        {
            g.Host.Step();
            if (f % 10 == 0) CheckRoad(ring, 24, $"models, frame {f}");
        }
    }

    [Fact]
    public void AHiddenSectionTakesItsTrafficAlongAndShowsItAgain()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build(count: 10);
        // Switching off a lane's object stands for a hidden road section; after 40 frames no
        // vehicle may still be routed on it.
        ring.Outer.GameObject.SetActive(false);
        h.Step(40);
        Assert.All(ring.Spawner.Vehicles, v => Assert.Same(ring.Inner, v.GetComponent<TrafficRoute>()!.lane));
        // Outer is shown before Inner is hidden, so the traffic has a lane to go to at each
        // moment.
        ring.Outer.GameObject.SetActive(true);
        ring.Inner.GameObject.SetActive(false);
        h.Step(120);
        // The count must be whole again, so the vehicles moved over and were not just dropped with
        // their lane.
        Assert.Equal(10, ring.Spawner.ActiveCount);
        Assert.All(ring.Spawner.Vehicles, v => Assert.Same(ring.Outer, v.GetComponent<TrafficRoute>()!.lane));
    }

    [Fact]
    public void TheCountFollowsTheSettingAndTheTrafficGoesWithItsSpawner()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var ring = Ring.Build(count: 8);
        h.Step(40);
        Assert.Equal(8, ring.Spawner.ActiveCount);
        // The setting is changed while running: up from 8 to 14, then down to 5, with no call to
        // the spawner.
        ring.Spawner.vehicleCount = 14;
        h.Step(60);
        Assert.Equal(14, ring.Spawner.ActiveCount);
        ring.Spawner.vehicleCount = 5;
        h.Step(40);
        Assert.Equal(5, ring.Spawner.ActiveCount);
        var container = GameObject.Find(TrafficSpawner.ContainerName)!;
        // Trailers are children of the container beside their vehicles, so they are counted
        // separately. The sum also shows that the surplus vehicles and their trailers have left
        // the container and are not just switched off.
        Assert.Equal(5 + ring.Spawner.Vehicles.Count(v => v.trailer is not null), container.Transform.ChildCount);
        // The traffic hangs under the container, not under the spawner, so it does not vanish with
        // its parent and has to be cleared along with the spawner.
        EngineObject.Destroy(ring.Spawner.GameObject);
        h.Step(2);
        Assert.Equal(0, container.Transform.ChildCount);
    }

    [Fact]
    public void NewVehiclesNeverAppearInTheCamerasView()
    {
        using var h = new PlatformHost(o => o.FrameDelta = 1.0 / 30.0);
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var ring = Ring.Build(radius: 400f, count: 12);
        ring.Spawner.radius = 300f;
        ring.Spawner.despawnDistance = 320f;
        // 10 m behind the truck, 3 m up, looking the same way. The camera is no child of the
        // truck, so it has to be placed again after each jump.
        camGo.Transform.SetPositionAndRotation(ring.Truck.Position + new Vector3(0, 3, 0) - ring.Truck.Forward * 10f, ring.Truck.Rotation);
        h.Step(30);
        // Move the truck (and its camera) on: the vehicles left behind are taken away and come back elsewhere.
        var before = new Dictionary<TrafficVehicle, Vector3>();
        int cameBack = 0;
        for (int k = 0; k < 4; k++)
        {
            // Four jumps of 150 m carry the truck away from its traffic until vehicles pass the
            // 320 m limit and have to be placed anew.
            ring.TruckS = ring.Inner.Normalize(ring.TruckS + 150f);
            ring.PlaceTruck();
            camGo.Transform.SetPositionAndRotation(ring.Truck.Position + new Vector3(0, 3, 0) - ring.Truck.Forward * 10f, ring.Truck.Rotation);
            // Taken after the jump but before the first step, so a vehicle placed anew in that
            // very frame shows up as a move.
            foreach (var v in ring.Spawner.Vehicles) before[v] = v.Transform.Position;
            for (int f = 0; f < 90; f++)
            {
                h.Step();
                foreach (var v in ring.Spawner.Vehicles)
                {
                    var was = before[v];
                    // Updated before the test below can skip the vehicle, so the next frame
                    // compares with this one. Five metres in a frame would be 150 m/s, far beyond
                    // driving.
                    before[v] = v.Transform.Position;
                    // A jump of more than a few metres in one frame: it came back somewhere new.
                    if (!v.GameObject.ActiveSelf || Vector3.Distance(was, v.Transform.Position) < 5f) continue;
                    cameBack++;
                    var to = v.Transform.Position - camGo.Transform.Position;
                    // In view means nearer than sightDistance and inside a cone of half the field
                    // of view plus 10 degrees. A field of view of 60 would give 40 degrees, a dot
                    // product above 0.77.
                    bool seen = to.Length() < ring.Spawner.sightDistance && Vector3.Dot(Vector3.Normalize(to), camGo.Transform.Forward) > MathF.Cos((cam.FieldOfView * 0.5f + 10f) * Mathf.Deg2Rad);
                    Assert.False(seen, $"{v.Name} appeared in view {to.Length():0} m away");
                }
            }
        }
        // Without enough returns the view check would hardly have run, and the test would pass
        // without proving anything.
        Assert.True(cameBack > 5, $"only {cameBack} vehicles came back");
        Assert.Equal(12, ring.Spawner.ActiveCount);
    }
}
