/*
 * Covers changes to bodies and colliders while the simulation runs, and the memory cost of a
 * physics step. The first tests alter mass, activation, copies or child positions between runs and
 * then look at contacts, body counts and raycasts. The last two bypass the host's frame loop: they
 * call the world's Step and DispatchReports directly, in that order, and count bytes allocated on
 * the current thread. Both warm up first, so that one-time costs fall outside the measurement.
 */
using System.Numerics;
using Longhaul.Engine;
using P = Longhaul.Engine.Physics;

namespace Longhaul.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void ChangingMassKeepsContactsAndScalesInertia()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Trailer", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), 5000f);
        var rec = rb.GameObject.AddComponent<ReportRecorder>();
        t.Host.RunFor(0.5);
        var inertia = rb.InertiaTensor;
        // Loading cargo: five times the mass, same shape.
        rb.Mass = 25000f;
        t.Host.RunFor(0.5);
        // A body dropped and rebuilt for the new mass would show up as an exit or a second enter.
        Assert.Equal(new[] { "CollisionEnter:Ground", "CollisionStay:Ground" }, rec.Events);
        Assert.True(Vector3.Distance(inertia * 5f, rb.InertiaTensor) < inertia.Length() * 1e-4f);
        // The impulse of 500,000 divided by the new mass of 25,000 gives 20 m/s; the old mass
        // would give 100. The velocity is read without a step, so the impulse has to act at once.
        rb.AddForce(new Vector3(0, 25000f * 20f, 0), ForceMode.Impulse);
        Assert.Equal(20f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void DeactivatedBodyLeavesTheWorldAndComesBackWhereItWas()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        t.Host.RunFor(0.3);
        int bodies = t.Context.Physics.BodyCount;
        int statics = t.Context.Physics.StaticCount;
        rb.GameObject.SetActive(false);
        Assert.Equal(bodies - 1, t.Context.Physics.BodyCount);
        // Only the crate's body may leave the world; the ground must stay.
        Assert.Equal(statics, t.Context.Physics.StaticCount);
        // The ray can still hit the ground beneath, so a hit alone proves nothing and the
        // collider's name decides.
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) && hit.Collider!.Name == "Crate");
        rb.GameObject.SetActive(true);
        t.Host.RunFor(0.3);
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal("Crate", hit.Collider!.Name);
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void InstantiatedTemplateSimulatesOnItsOwn()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var template = PhysicsScene.DynamicBox("Barrel", new Vector3(0, 3, 0), Vector3.One, 80f);
        template.Drag = 0.5f;
        // Copies of an inactive template are switched on one by one below, while the template
        // itself must not fall: its height is still 3 at the end.
        template.GameObject.SetActive(false);
        var a = EngineObject.Instantiate(template.GameObject, new Vector3(5, 2, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template.GameObject, new Vector3(-5, 2, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        t.Host.RunFor(2.0);
        var ra = a.GetComponent<Rigidbody>()!;
        var rbB = b.GetComponent<Rigidbody>()!;
        Assert.Equal(80f, ra.Mass);
        Assert.Equal(0.5f, ra.Drag);
        Assert.InRange(ra.Position.Y, 0.45f, 0.55f);
        Assert.InRange(rbB.Position.Y, 0.45f, 0.55f);
        Assert.Equal(5f, ra.Position.X, 2);
        Assert.Equal(3f, template.Transform.Position.Y);
    }

    [Fact]
    public void ChildColliderMovedFromCodeReshapesTheBody()
    {
        using var t = new TestHost();
        var root = new GameObject("Truck");
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic, so gravity does not carry the truck away from the fixed spots the rays aim
        // at.
        rb.IsKinematic = true;
        var bumper = new GameObject("Bumper");
        bumper.Transform.SetParent(root.Transform, false);
        var col = bumper.AddComponent<BoxCollider>();
        t.Step();
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
        // Only the child moves, not the body, so the body's shape has to be updated from the
        // child's new place.
        bumper.Transform.LocalPosition = new Vector3(3, 0, 0);
        t.Host.RunFor(0.1);
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));
        Assert.True(P.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(col, hit.Collider);
        // The hit names the child's collider but the root's body.
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void SteadyStepAllocatesNothing()
    {
        using var t = new TestHost();
        var road = new GameObject("Road");
        road.AddComponent<MeshCollider>().SharedMesh = PhysicsScene.Grid(20, 2f);
        var (tractor, trailer, joint) = JointTests.Rig();
        // Rig turns gravity off on both; here the pair should rest on the road and keep contacts
        // and joint busy.
        tractor.UseGravity = trailer.UseGravity = true;
        // Both are raised by the same amount, which clears the road without straining the joint.
        tractor.Transform.Position += new Vector3(0, 0.5f, 0);
        trailer.Transform.Position += new Vector3(0, 0.5f, 0);
        var crate = PhysicsScene.DynamicBox("Crate", new Vector3(8, 0.6f, 0), Vector3.One);
        // A sleeping crate would send no reports and make the step look cheaper than it is.
        crate.SleepThreshold = 0f;
        var crateCounter = crate.GameObject.AddComponent<ReportCounter>();
        var volume = PhysicsScene.StaticBox("Volume", new Vector3(8, 1, 0), new Vector3(4, 2, 4));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var volumeCounter = volume.AddComponent<ReportCounter>();
        var world = t.Context.Physics;
        var hits = new RaycastHit[4];
        void Step()
        {
            crate.AddForce(new Vector3(0, 0, 5f));
            world.Step(0.02f);
            world.DispatchReports();
            P.RaycastNonAlloc(new Vector3(8, 5, 0), -Vector3.UnitY, hits, 10f);
        }
        // Lets compilation, caches and growing buffers settle, so that only the steady cost is
        // measured.
        for (int i = 0; i < 300; i++) Step();
        // Guards against an empty pass: the 100 measured steps must deliver more than 200 reports,
        // or zero bytes would mean little.
        int reportsBefore = crateCounter.Triggers + crateCounter.Collisions + volumeCounter.Triggers;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Reports were flowing all the while.
        Assert.True(crateCounter.Triggers + crateCounter.Collisions + volumeCounter.Triggers > reportsBefore + 200);
        Assert.True(joint.ConnectedBody == trailer);
    }

    /// <summary>
    /// A column of bodies drives through a row of overlapping volumes for the first time, as traffic
    /// passes a road's trigger volumes: each body is in several at once, so a few hundred overlaps
    /// start and end while it is measured. None may cost a new pair; the physics library's own pair
    /// set growing to the new peak once is allowed a few hundred bytes.
    /// </summary>
    [Theory]
    [InlineData(false)] // solid bodies through trigger volumes
    [InlineData(true)]  // bodies carrying triggers through solid volumes
    public void FirstOverlapsOfManyPassingBodiesAllocateNothing(bool bodiesAreTriggers)
    {
        using var t = new TestHost();
        var volumes = new List<ReportCounter>();
        for (int v = 0; v < 8; v++)
        {
            // Volume v spans x from 10 + 4v to 30 + 4v, so neighbours overlap and a body is inside
            // about five at once. The last one ends at x = 58.
            var box = PhysicsScene.StaticBox("Volume" + v, new Vector3(20 + 4 * v, 0, 45), new Vector3(20, 4, 100));
            box.GetComponent<BoxCollider>()!.IsTrigger = !bodiesAreTriggers;
            volumes.Add(box.AddComponent<ReportCounter>());
        }
        Rigidbody Body(string name, Vector3 at)
        {
            var rb = PhysicsScene.DynamicBox(name, at, Vector3.One);
            rb.UseGravity = false;
            rb.SleepThreshold = 0f;
            rb.GetComponent<BoxCollider>()!.IsTrigger = bodiesAreTriggers;
            return rb;
        }
        var world = t.Context.Physics;
        var moving = new List<Rigidbody>();
        void Step()
        {
            // Set anew before each step so nothing slows the bodies: 10 m/s for 0.02 s is 0.2 m a
            // step.
            foreach (var rb in moving) rb.Velocity = new Vector3(10f, 0f, 0f);
            world.Step(0.02f);
            world.DispatchReports();
        }
        // A scout goes through first, so the first overlap tests of any kind are behind us.
        moving.Add(Body("Scout", new Vector3(-5, 0, 90)));
        // 350 steps cover 70 m, from x = -5 to 65, which is past the last volume.
        for (int i = 0; i < 350; i++) Step();
        Assert.All(volumes, v => Assert.Equal(1, v.Exits));
        // The scout is no longer driven, but its exits stay counted, hence the 1 + moving.Count at
        // the end.
        moving.Clear();
        // Cars 1 m wide stand 3 m apart from z = 0 to 87, so they do not touch each other and all
        // pass through the volumes, which reach from z = -5 to 95.
        for (int i = 0; i < 30; i++) moving.Add(Body("Car" + i, new Vector3(-5, 0, 3 * i)));
        // Moves the cars only from x = -5 to -1, short of the first volume at 10: the new bodies
        // settle in before measuring, but no overlap has begun.
        for (int i = 0; i < 20; i++) Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 350; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Every car went into every volume and out again.
        Assert.All(volumes, v => Assert.Equal(1 + moving.Count, v.Exits));
        // 30 cars through 8 volumes make 240 overlaps, so even a small object allocated for each
        // would go far beyond 512 bytes.
        Assert.True(bytes < 512, $"{bytes} bytes while the cars passed the volumes");
    }
}
