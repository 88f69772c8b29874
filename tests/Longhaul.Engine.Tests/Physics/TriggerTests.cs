/*
 * Checks which enter, stay and exit reports triggers send, and to which objects. Volume builds a
 * static trigger box with a ReportRecorder, and tests move or remove bodies around it, then
 * compare the recorded event lists. The recorder merges repeated stays into one entry, so a normal
 * pass reads as enter, stay, exit, while its Stays counter keeps the real number. Reports arrive
 * while the host runs, so the lists are read after RunFor or RunUntil.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The volume gets no Rigidbody, so it counts as static and needs a body on the other side to
    /// form a pair.
    /// </summary>
    private static (GameObject volume, ReportRecorder rec) Volume(Vector3 position, Vector3 size, string name = "Volume")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return (go, go.AddComponent<ReportRecorder>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyDrivingThroughAVolumeEntersStaysAndExitsOnceEach(bool kinematic)
    {
        using var t = new TestHost();
        // The volume spans x = 8 to 12. The car reaches 1 m either side of its centre, so it
        // overlaps while its centre is between 7 and 13.
        var (_, volumeRec) = Volume(new Vector3(10, 0, 0), new Vector3(4, 4, 4));
        var car = PhysicsScene.DynamicBox("Car", new Vector3(0, 0, 0), new Vector3(2, 1, 1), 1000f);
        car.UseGravity = false;
        var carRec = car.GameObject.AddComponent<ReportRecorder>();
        // The same drive is done in two ways: a kinematic body has its transform moved, a dynamic
        // one has its velocity set again on each fixed step.
        if (kinematic)
        {
            car.IsKinematic = true;
            car.GameObject.AddComponent<KinematicMover>().Velocity = new Vector3(10, 0, 0);
        }
        else
        {
            car.GameObject.AddComponent<ConstantVelocity>().Velocity = new Vector3(10, 0, 0);
        }
        t.Host.RunFor(2.5);
        // At 10 m/s the car gets to about 25; being past 18 proves that it went right through and
        // was not stopped by the trigger.
        Assert.True(car.Transform.Position.X > 18f);
        Assert.Equal(new[] { "TriggerEnter:Volume", "TriggerStay:Volume", "TriggerExit:Volume" }, carRec.Events);
        Assert.Equal(new[] { "TriggerEnter:Car", "TriggerStay:Car", "TriggerExit:Car" }, volumeRec.Events);
        // 6 m of overlap (4 m volume + 2 m car) at 10 m/s: about 30 steps, less the entering one.
        Assert.InRange(volumeRec.Stays, 26, 31);
    }

    [Fact]
    public void TwoCollidersOfOneBodyMakeTwoPairsAndReportsReachTheBodysObject()
    {
        using var t = new TestHost();
        var (_, volumeRec) = Volume(new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        var root = new GameObject("Truck");
        // The volume spans x = -5 to 5. After 2.2 s at 10 m/s the truck is near x = 2 and the deck
        // near 0, so both colliders have entered and neither has left.
        root.Transform.Position = new Vector3(-20, 0, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rootRec = root.AddComponent<ReportRecorder>();
        var cab = new GameObject("Cab");
        cab.Transform.SetParent(root.Transform, false);
        cab.AddComponent<BoxCollider>();
        var cabRec = cab.AddComponent<ReportRecorder>();
        var deck = new GameObject("Deck");
        deck.Transform.SetParent(root.Transform, false);
        deck.Transform.LocalPosition = new Vector3(-2, 0, 0);
        deck.AddComponent<BoxCollider>();
        root.AddComponent<ConstantVelocity>().Velocity = new Vector3(10, 0, 0);
        t.Host.RunFor(2.2);
        Assert.Equal(1, volumeRec.Count("TriggerEnter:Cab"));
        Assert.Equal(1, volumeRec.Count("TriggerEnter:Deck"));
        // The object with the body hears about both of its colliders, so it gets two enters, while
        // the cab's own recorder hears only about the cab.
        Assert.Equal(2, rootRec.Count("TriggerEnter:Volume"));
        Assert.Equal(1, cabRec.Count("TriggerEnter:Volume"));
        Assert.Equal(0, rootRec.Count("TriggerExit:Volume"));
    }

    /// <summary>
    /// These strings must match the cases of the switch below; one without a case would remove
    /// nothing, and the test would then fail for want of an exit.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "destroy collider", "destroy object", "deactivate object", "disable body" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void LeavingTheWorldInsideAVolumeSendsExit(string how)
    {
        using var t = new TestHost();
        var (_, volumeRec) = Volume(Vector3.Zero, new Vector3(10, 10, 10));
        var rb = PhysicsScene.DynamicBox("Crate", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        var col = rb.GetComponent<BoxCollider>()!;
        t.Host.RunFor(0.2);
        // Confirms that the crate is inside and reported before it is removed, so the exit seen
        // later can only come from the removal.
        Assert.Equal(new[] { "TriggerEnter:Crate", "TriggerStay:Crate" }, volumeRec.Events);
        switch (how)
        {
            case "disable collider": col.Enabled = false; break;
            case "destroy collider": EngineObject.Destroy(col); break;
            case "destroy object": EngineObject.Destroy(rb.GameObject); break;
            case "deactivate object": rb.GameObject.SetActive(false); break;
            // The collider has to go as well: with only the body disabled it would stay in the
            // world as a static collider.
            case "disable body": rb.Enabled = false; col.Enabled = false; break;
        }
        // Gives the engine steps in which to notice the missing collider and send the exit.
        t.Host.RunFor(0.2);
        Assert.Equal(new[] { "TriggerEnter:Crate", "TriggerStay:Crate", "TriggerExit:Crate" }, volumeRec.Events);
    }

    [Fact]
    public void DisabledVolumeSendsExitToTheBodyInside()
    {
        using var t = new TestHost();
        var (volume, _) = Volume(Vector3.Zero, new Vector3(10, 10, 10));
        var rb = PhysicsScene.DynamicBox("Crate", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        var rec = rb.GameObject.AddComponent<ReportRecorder>();
        t.Host.RunFor(0.2);
        // The reverse of the removals above: the volume vanishes and the body that stays behind
        // must be told.
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        t.Host.RunFor(0.2);
        Assert.Equal(new[] { "TriggerEnter:Volume", "TriggerStay:Volume", "TriggerExit:Volume" }, rec.Events);
    }

    [Fact]
    public void BodyFallingAsleepInsideAVolumeDoesNotExit()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        // The volume spans y = 0 to 2. The crate falls from a centre of 1.5 to 0.5, so it is
        // inside from start to rest and has no reason to exit.
        var (_, volumeRec) = Volume(new Vector3(0, 1, 0), new Vector3(6, 2, 6), "Bay");
        var rb = PhysicsScene.DynamicBox("Crate", new Vector3(0, 1.5f, 0), Vector3.One, 100f);
        Assert.True(t.Host.RunUntil(() => rb.IsSleeping, 3.0));
        // Taken once the body sleeps; the count must not change over the next three seconds, since
        // a sleeping pair sends neither stays nor an exit.
        int stays = volumeRec.Stays;
        t.Host.RunFor(3.0);
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "TriggerEnter:Crate", "TriggerStay:Crate" }, volumeRec.Events);
        Assert.Equal(stays, volumeRec.Stays);
        // Woken and pushed out, it exits.
        rb.WakeUp();
        rb.Velocity = new Vector3(0, 0, 20f);
        t.Host.RunFor(1.0);
        // The crate clears the volume after 3 + 0.5 = 3.5 m, which at 20 m/s fits easily into the
        // second above.
        Assert.Equal("TriggerExit:Crate", volumeRec.Events[^1]);
    }

    [Fact]
    public void SensorOnAKinematicCarSeesStaticCollidersButStaticPairsStayQuiet()
    {
        using var t = new TestHost();
        PhysicsScene.StaticBox("Wall", new Vector3(10, 0, 0), new Vector3(1, 3, 3));
        // Spans x = 8 to 12 and encloses the wall at 9.5 to 10.5, so the two static colliders
        // overlap from the start.
        var (_, staticVolume) = Volume(new Vector3(10, 0, 0), new Vector3(4, 4, 4), "StaticVolume");
        var car = new GameObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        car.AddComponent<KinematicMover>().Velocity = new Vector3(5, 0, 0);
        var sensorGo = new GameObject("Player Sensor");
        sensorGo.Transform.SetParent(car.Transform, false);
        // The sensor's front edge is 3 + 1 = 4 m ahead of the car. At 5 m/s it meets the volume
        // after about 0.8 s and the wall after 1.1 s, both within the two seconds run below.
        sensorGo.Transform.LocalPosition = new Vector3(3, 0, 0);
        var sensor = sensorGo.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(2, 2, 2);
        // The recorder sits on the car, not on the sensor, because reports also reach the object
        // that holds the body.
        var carRec = car.AddComponent<ReportRecorder>();
        t.Host.RunFor(2.0);
        Assert.Equal(1, carRec.Count("TriggerEnter:Wall"));
        Assert.Equal(1, carRec.Count("TriggerEnter:StaticVolume"));
        // The static wall inside the static volume never pairs with it.
        Assert.DoesNotContain("TriggerEnter:Wall", staticVolume.Events);
    }

    [Fact]
    public void SensorThatIgnoresTheStaticWorldStillSeesBodiesPassThroughIt()
    {
        using var t = new TestHost();
        int traffic = LayerMask.NameToLayer("Traffic"), world = LayerMask.NameToLayer("World");
        Longhaul.Engine.Physics.IgnoreLayerCollision(traffic, world);
        // The wall spans x = 2.5 to 3.5 and the sensor -4 to 4, so they overlap throughout and
        // only the layer rule keeps the wall unreported.
        var wall = PhysicsScene.StaticBox("Wall", new Vector3(3, 0, 0), new Vector3(1, 3, 3));
        wall.Layer = world;
        var car = new GameObject("Car") { Layer = traffic };
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var sensorGo = new GameObject("Player Sensor") { Layer = traffic };
        sensorGo.Transform.SetParent(car.Transform, false);
        var sensor = sensorGo.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(8, 2, 2);
        var carRec = car.AddComponent<ReportRecorder>();
        // A truck driving through the standing car's sensor.
        var truck = PhysicsScene.DynamicBox("Truck", new Vector3(0, 0, -6), Vector3.One);
        truck.UseGravity = false;
        truck.GameObject.Layer = LayerMask.NameToLayer("Vehicle");
        // The sensor reaches z = -1 to 1 and the truck 0.5 either side of its centre. From z = -6
        // at 6 m/s it enters after about 0.75 s and leaves after about 1.25 s, so both reports
        // fall within the run.
        truck.Velocity = new Vector3(0, 0, 6);
        t.Host.RunFor(2.5);
        Assert.Equal(1, carRec.Count("TriggerEnter:Truck"));
        Assert.Equal(1, carRec.Count("TriggerExit:Truck"));
        Assert.Equal(0, carRec.Count("TriggerEnter:Wall"));
    }

    [Fact]
    public void IgnoredLayersDoNotTrigger()
    {
        using var t = new TestHost();
        var (volume, volumeRec) = Volume(Vector3.Zero, new Vector3(4, 4, 4));
        volume.Layer = LayerMask.NameToLayer("Trigger");
        var rb = PhysicsScene.DynamicBox("Car", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.GameObject.Layer = LayerMask.NameToLayer("Traffic");
        // Set before the first step, as the car starts inside the volume and an enter would
        // otherwise be recorded straight away.
        Longhaul.Engine.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Trigger"), LayerMask.NameToLayer("Traffic"));
        t.Host.RunFor(0.3);
        // An empty list rules out stays and exits too, not just the enter.
        Assert.Empty(volumeRec.Events);
    }
}
