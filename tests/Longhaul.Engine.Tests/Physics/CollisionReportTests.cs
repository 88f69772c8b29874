/*
 * Checks which collision reports reach a body, its child objects and the other party, and what
 * velocity and normal they carry. Each test builds a small scene with PhysicsScene, adds a
 * ReportRecorder to the objects of interest, runs the host for a while and then reads the recorded
 * events. Recorders are attached before the run, so the first contact is captured.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

public class CollisionReportTests
{
    [Fact]
    public void HeadOnHitOnAStaticWallReportsTheClosingSpeedBeforeTheSolver()
    {
        using var t = new TestHost();
        // The near face is at x = 9.5 and the car's nose at x = 1, so the 8.5 m gap closes in 0.85
        // s, well inside the 1.5 s run.
        var wall = PhysicsScene.StaticBox("Wall", new Vector3(10, 0, 0), new Vector3(1, 5, 5));
        var wallRec = wall.AddComponent<ReportRecorder>();
        var rb = PhysicsScene.DynamicBox("Car", Vector3.Zero, new Vector3(2, 1, 1), 1000f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        var rec = rb.GameObject.AddComponent<ReportRecorder>();
        t.Host.RunFor(1.5);
        Assert.Equal(1, rec.Count("CollisionEnter:Wall"));
        Assert.Equal(1, wallRec.Count("CollisionEnter:Car"));
        // Must be the speed before the solver acts; taken afterwards it would be near zero, not
        // near 10.
        var v = rec.EnterVelocities[0];
        Assert.InRange(v.Length(), 9.5f, 10.5f);
        // The wall closes on the car from the car's point of view, and the other way round.
        Assert.True(v.X < 0, v.ToString());
        Assert.True(wallRec.EnterVelocities[0].X > 0);
        // Contact normals point towards the receiver.
        Assert.True(rec.EnterNormals[0].X < -0.9f, rec.EnterNormals[0].ToString());
        Assert.True(wallRec.EnterNormals[0].X > 0.9f);
    }

    [Fact]
    public void HeadOnHitOnAnOncomingKinematicCarAddsItsSpeed()
    {
        using var t = new TestHost();
        var other = PhysicsScene.DynamicBox("Traffic", new Vector3(12, 0, 0), new Vector3(2, 1.5f, 2), 1500f);
        other.IsKinematic = true;
        other.GameObject.AddComponent<KinematicMover>().Velocity = new Vector3(-5, 0, 0);
        var rb = PhysicsScene.DynamicBox("Car", Vector3.Zero, new Vector3(2, 1, 1), 1000f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(10, 0, 0);
        var rec = rb.GameObject.AddComponent<ReportRecorder>();
        t.Host.RunFor(1.5);
        Assert.Equal(1, rec.Count("CollisionEnter:Traffic"));
        // 10 m/s plus the oncoming 5 m/s makes 15, with 5% allowed either way. The kinematic
        // body's motion has to count although forces do not drive it.
        Assert.InRange(rec.EnterVelocities[0].Length(), 14.25f, 15.75f);
    }

    [Fact]
    public void RestingContactStaysAndLiftingOffExits()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        // The box is 1 m high, so its centre at 0.6 leaves a drop of 0.1 m before contact begins.
        var rb = PhysicsScene.DynamicBox("Box", new Vector3(0, 0.6f, 0), Vector3.One, 5f);
        var rec = rb.GameObject.AddComponent<ReportRecorder>();
        t.Host.RunFor(0.5);
        Assert.Equal(new[] { "CollisionEnter:Ground", "CollisionStay:Ground" }, rec.Events);
        // At 8 m/s upwards the box climbs about 2 m in 0.3 s, far enough to end the contact.
        rb.Velocity = new Vector3(0, 8, 0);
        t.Host.RunFor(0.3);
        Assert.Equal(new[] { "CollisionEnter:Ground", "CollisionStay:Ground", "CollisionExit:Ground" }, rec.Events);
    }

    [Fact]
    public void DestroyedColliderEndsItsContacts()
    {
        using var t = new TestHost();
        var ground = PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, 5f);
        var rec = rb.GameObject.AddComponent<ReportRecorder>();
        t.Host.RunFor(0.3);
        // The exit must still arrive, with the name, although the collider it speaks of is gone.
        EngineObject.Destroy(ground);
        t.Host.RunFor(0.2);
        Assert.Equal("CollisionExit:Ground", rec.Events[^1]);
        // Free fall for 0.2 s covers about 0.2 m, so a box still near 0.5 would be resting on a
        // ground that no longer exists.
        Assert.True(rb.Transform.Position.Y < 0.45f);
    }

    [Fact]
    public void ChildColliderReportsReachTheBodysObjectAndSleepingContactsFallQuiet()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var root = new GameObject("Pallet");
        root.Transform.Position = new Vector3(0, 1f, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<ReportRecorder>();
        var child = new GameObject("Skid");
        child.Transform.SetParent(root.Transform, false);
        // The only collider sits on the child, yet it belongs to the root's Rigidbody, so both
        // objects must hear of the contact.
        child.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.2f, 1f);
        var childRec = child.AddComponent<ReportRecorder>();
        Assert.True(t.Host.RunUntil(() => rb.IsSleeping, 4.0));
        Assert.Equal(1, rootRec.Count("CollisionEnter:Ground"));
        Assert.Equal(1, childRec.Count("CollisionEnter:Ground"));
        // Taken once the body sleeps: from here on the count may not grow, and no exit may come
        // either, since the contact still exists.
        int stays = rootRec.Stays;
        t.Host.RunFor(1.0);
        Assert.Equal(stays, rootRec.Stays);
        Assert.Equal(0, rootRec.Count("CollisionExit:Ground"));
    }
}
