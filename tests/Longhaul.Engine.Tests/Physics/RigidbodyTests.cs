/*
 * Runs small scenes through the simulation and checks how rigid bodies rest, collide, respond to
 * forces, teleport and repeat. A test creates a TestHost, builds its scene, then advances it with
 * Step, RunFor or RunUntil before reading positions and velocities from the body. Helper
 * behaviours such as Pusher and KinematicMover act from FixedUpdate, so their effect is tied to
 * physics steps and not to frames. Expected values come from plain mechanics, with tolerances
 * where the solver may let bodies sink or drift a little.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedBoxRestsOnTheGroundAndSleepsWithinTwoSeconds()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Box", new Vector3(0, 2f, 0), Vector3.One, 50f);
        t.Step();
        // Checked after a step, so that the wait below cannot succeed at once on a body that
        // started out asleep.
        Assert.False(rb.IsSleeping);
        Assert.True(t.Host.RunUntil(() => rb.IsSleeping, 2.0), $"still awake at {rb.Transform.Position}, v={rb.Velocity}");
        // A unit box on ground at y = 0 has its centre at 0.5; the range lets it sink by up to 3
        // cm and rise by 1 cm.
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.51f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var rest = rb.Transform.Position;
        t.Host.RunFor(1.0);
        // Exact equality on purpose: a sleeping body must not creep at all.
        Assert.Equal(rest, rb.Transform.Position);
    }

    [Fact]
    public void StackOfFiveBoxesStandsForThirtySeconds()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var boxes = new Rigidbody[5];
        // Centres are 1.001 apart for boxes 1 high, so they start with 1 mm gaps and no overlap
        // that the solver would have to push apart.
        for (int i = 0; i < 5; i++) boxes[i] = PhysicsScene.DynamicBox("Box" + i, new Vector3(0, 0.5f + i * 1.001f, 0), Vector3.One, 20f);
        t.Host.RunFor(30.0);
        for (int i = 0; i < 5; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} drifted to {p}");
            // The lower bound allows 5 cm plus 1 cm of settling for each box below. For the top
            // box, i = 4, the range is 4.41 to 4.524, around a start of 4.504.
            Assert.InRange(p.Y, 0.45f + i * 0.99f, 0.52f + i * 1.001f);
            Assert.True(Vector3.Dot(boxes[i].Transform.Up, Vector3.UnitY) > 0.999f, $"box {i} tilted");
        }
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void BodyAt120KmhDoesNotPassThroughAOneMetreWall(CollisionDetectionMode mode)
    {
        using var t = new TestHost();
        // Centred at 20.5 and 1 m thick, so the face towards the car is at x = 20.
        PhysicsScene.StaticBox("Wall", new Vector3(20.5f, 0, 0), new Vector3(1f, 10f, 10f));
        var rb = PhysicsScene.DynamicBox("Car", new Vector3(0, 0, 0), new Vector3(2f, 1.5f, 1.8f), 1200f);
        rb.UseGravity = false;
        rb.CollisionDetectionMode = mode;
        // 120 km/h is 33.3 m/s, about 0.67 m in a step of 0.02 s. Without the wall the car would
        // be some 67 m away after the two seconds below.
        rb.Velocity = new Vector3(120f / 3.6f, 0, 0);
        t.Host.RunFor(2.0);
        Assert.True(rb.Transform.Position.X < 20f, $"car ended at {rb.Transform.Position}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f)]          // F/m per second of pushing: 4/2
    [InlineData(ForceMode.Acceleration, 4f)]   // a per second
    [InlineData(ForceMode.Impulse, 2f)]        // J/m, once
    [InlineData(ForceMode.VelocityChange, 4f)] // once
    public void ForceModesChangeVelocityAsTheirNamesSay(ForceMode mode, float perUnit)
    {
        using var t = new TestHost();
        var rb = PhysicsScene.DynamicBox("Box", Vector3.Zero, Vector3.One, 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Mode = mode;
        pusher.Force = new Vector3(4f, 0, 0);
        // Force and Acceleration act over time and are applied on each fixed step; the other two
        // modes change the velocity in a single push.
        pusher.Continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        t.Step();
        int before = t.Context.Time.FixedStepCount;
        // Waits for fixed steps, not frames, because pushes happen once per fixed step.
        t.Host.RunUntil(() => t.Context.Time.FixedStepCount - before >= 50, 5);
        pusher.Enabled = false;
        t.Step();
        // Uses the counted pushes, so a step more or less at either end does not matter. For
        // Force, 50 pushes give 2 × 50 × 0.02 = 2 m/s; for Impulse the single push gives 4 / 2 = 2
        // m/s.
        float expected = pusher.Continuous ? perUnit * pusher.Pushes * 0.02f : perUnit;
        // Only the one-shot modes are really checked here, for exactly one push; for continuous
        // modes both sides are 1.
        Assert.Equal(1, pusher.Continuous ? 1 : pusher.Pushes);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Applies Force from FixedUpdate and counts the pushes, so the test can work out the expected
    /// velocity from what was really applied.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public ForceMode Mode;
        public Vector3 Force;
        public bool Continuous;
        public int Pushes;

        protected internal override void FixedUpdate()
        {
            // A one-shot pusher stops after its first push, since repeating an impulse would add
            // the full velocity change again.
            if (!Continuous && Pushes > 0) return;
            Pushes++;
            GetComponent<Rigidbody>()!.AddForce(Force, Mode);
        }
    }

    [Fact]
    public void ForceAtAnOffsetPointSpinsTheBodyAndPointVelocityFollows()
    {
        using var t = new TestHost();
        var rb = PhysicsScene.DynamicBox("Box", Vector3.Zero, new Vector3(2, 2, 2), 6f);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        // Box inertia about any axis: m(2²+2²)/12 = 4 kg·m².
        Assert.Equal(4f, rb.InertiaTensor.Y, 3);
        rb.AddForceAtPosition(new Vector3(0, 0, 8f), new Vector3(1f, 0, 0), ForceMode.Impulse);
        // Read with no step in between: an impulse changes the velocity at once, here by J/m =
        // 8/6, wherever on the body it is applied.
        Assert.Equal(new Vector3(0, 0, 8f / 6f), rb.Velocity);
        // Torque impulse r×J = (1,0,0)×(0,0,8) = (0,-8,0); ω = I⁻¹L = -2 rad/s about Y.
        Assert.Equal(-2f, rb.AngularVelocity.Y, 3);
        var pv = rb.GetPointVelocity(new Vector3(1f, 0, 0));
        // Point velocity is v + ω × r. With ω = (0,-2,0) and r = (1,0,0) the cross product is
        // (0,0,2), which adds to 8/6 for about 3.33.
        Assert.Equal(8f / 6f + 2f, pv.Z, 3);
    }

    [Fact]
    public void CompoundBodyTakesItsCentreOfMassAndCollidersFromChildren()
    {
        using var t = new TestHost();
        var root = new GameObject("Truck");
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        var front = new GameObject("Front");
        front.Transform.SetParent(root.Transform, false);
        front.Transform.LocalPosition = new Vector3(0, 0, 2f);
        var a = front.AddComponent<BoxCollider>();
        var back = new GameObject("Back");
        back.Transform.SetParent(root.Transform, false);
        back.Transform.LocalPosition = new Vector3(0, 0, -1f);
        var b = back.AddComponent<BoxCollider>();
        b.Size = new Vector3(1, 1, 2f); // twice the volume: centre of mass at 2·1/3 − 1·2/3 = 0
        t.Step();
        Assert.Same(rb, a.AttachedRigidbody);
        Assert.Same(rb, b.AttachedRigidbody);
        Assert.True(Vector3.Distance(Vector3.Zero, rb.CenterOfMass) < 1e-4f, rb.CenterOfMass.ToString());
        // Setting the centre of mass by hand replaces the value worked out from the colliders, and
        // the step below must not bring the computed one back.
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        t.Step();
        Assert.True(Vector3.Distance(new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass) < 1e-3f, rb.WorldCenterOfMass.ToString());
        // A spin about the centre of mass leaves it in place while the origin circles it.
        rb.AngularVelocity = new Vector3(0, 0, 1f);
        t.Host.RunFor(0.5);
        Assert.True(Vector3.Distance(new Vector3(0, -0.5f, 0), rb.WorldCenterOfMass) < 1e-3f);
        // The origin is 0.5 m from the centre of mass. Half a second at 1 rad/s turns it by about
        // 0.5 rad, a chord of about 0.25 m, so 0.1 leaves room for damping.
        Assert.True(rb.Transform.Position.Length() > 0.1f);
        // Without the body the colliders are static on their own.
        rb.Enabled = false;
        Assert.Null(a.AttachedRigidbody);
        // The back box spans z = -2 to 0 and the front one 1.5 to 2.5, so a ray at z = -1 can
        // reach only the back one. It must still be found after losing its body.
        Assert.True(Longhaul.Engine.Physics.Raycast(new Vector3(0, 5, -1), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(b, hit.Collider);
    }

    [Fact]
    public void MovingTheTransformFromCodeTeleportsAndWakesTheBody()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        // The body has to be asleep before the move, or the check that it is awake afterwards
        // would prove nothing.
        Assert.True(t.Host.RunUntil(() => rb.IsSleeping, 3.0));
        rb.Transform.Position = new Vector3(10, 3, 0);
        t.Step();
        Assert.False(rb.IsSleeping);
        Assert.InRange(rb.Transform.Position.X, 9.99f, 10.01f);
        // One step after the teleport the box has barely begun to fall from y = 3.
        Assert.InRange(rb.Transform.Position.Y, 2.5f, 3.01f);
        Assert.True(t.Host.RunUntil(() => rb.IsSleeping, 3.0));
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.51f);
        // Turning it from code teleports the rotation too.
        rb.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        t.Step();
        Assert.True(QuaternionUtil.Angle(rb.Rotation, QuaternionUtil.Euler(0, 90, 0)) < 1f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        // Two high and centred at y = 1, so it stands on the ground. Its front face starts at x =
        // 0.5 and the box's near face at 1.5, so contact comes after about a third of a second at
        // 3 m/s.
        var pusher = PhysicsScene.DynamicBox("Pusher", new Vector3(0, 1f, 0), new Vector3(1, 2, 2), 1000f);
        pusher.IsKinematic = true;
        pusher.GameObject.AddComponent<KinematicMover>().Velocity = new Vector3(3f, 0, 0);
        var box = PhysicsScene.DynamicBox("Box", new Vector3(2f, 0.5f, 0), Vector3.One, 10f);
        t.Host.RunFor(3.0);
        // 3 m/s for 3 s is 9 m, whatever the pushed box weighs, as a kinematic body is not slowed
        // by contacts.
        Assert.InRange(pusher.Transform.Position.X, 8.5f, 9.5f);
        Assert.Equal(1f, pusher.Transform.Position.Y, 3);
        // The half widths add up to 1 m, so centres at least 0.9 apart allow 0.1 m of overlap
        // while the box is being pushed.
        Assert.True(box.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"box at {box.Transform.Position}, pusher at {pusher.Transform.Position}");
        // MovePosition travels there in one step with the matching velocity.
        pusher.GameObject.GetComponent<KinematicMover>()!.Enabled = false;
        t.Step();
        var from = pusher.Position;
        pusher.MovePosition(from + new Vector3(0, 0, 0.1f));
        int steps = t.Context.Time.FixedStepCount;
        // The requested move is carried out by the next fixed step, so the wait is for the step
        // counter to pass its old value.
        t.Host.RunUntil(() => t.Context.Time.FixedStepCount > steps, 1);
        Assert.True(Vector3.Distance(from + new Vector3(0, 0, 0.1f), pusher.Position) < 1e-3f);
    }

    [Fact]
    public void KinematicBodyKeepsNoPairsWithARoadMeshAndLandsOnItOnceLetGo()
    {
        using var t = new TestHost();
        var road = new GameObject("Road");
        road.AddComponent<MeshCollider>().SharedMesh = PhysicsScene.Grid(20, 2f);
        // The underside is exactly at y = 0, the level of the road, so the car touches triangles
        // along its whole drive from x = -4 to about 0.
        var car = PhysicsScene.DynamicBox("Car", new Vector3(-4f, 0.5f, 0), new Vector3(2, 1, 4), 1000f);
        car.IsKinematic = true;
        var mover = car.GameObject.AddComponent<KinematicMover>();
        mover.Velocity = new Vector3(2f, 0, 0);
        t.Host.RunFor(2.0);
        // Driven over a few dozen road triangles, the kinematic car has left the broadphase no pairs to test.
        Assert.Equal(0, t.Context.Physics.JWorld.DynamicTree.HashSetInfo.Count);
        // Let go where it stands on the road: it stays on it, never sinking in while the broadphase catches up.
        mover.Enabled = false;
        car.IsKinematic = false;
        // The lowest point over the run is kept because the final position alone would hide a
        // short dip through the road.
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }
        Assert.InRange(lowest, 0.47f, 0.51f);
        // The same counter is now above zero, which shows that the zero read earlier came from the
        // car being kinematic and not from a counter that never moves.
        Assert.True(t.Context.Physics.JWorld.DynamicTree.HashSetInfo.Count > 0, "no pairs once the car is dynamic");
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        using var t = new TestHost();
        var ground = PhysicsScene.Ground();
        ground.Layer = LayerMask.NameToLayer("Road");
        var rb = PhysicsScene.DynamicBox("Ghost", new Vector3(0, 1f, 0), Vector3.One);
        rb.GameObject.Layer = LayerMask.NameToLayer("Vehicle");
        Longhaul.Engine.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Road"), LayerMask.NameToLayer("Vehicle"));
        // Asked with the layers in the opposite order, to show that the setting holds for the pair
        // whichever way round it is named.
        Assert.True(Longhaul.Engine.Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer("Vehicle"), LayerMask.NameToLayer("Road")));
        t.Host.RunFor(1.0);
        // A second of free fall from y = 1 covers nearly 5 m, so a body that the ground does not
        // stop is far below -2.
        Assert.True(rb.Transform.Position.Y < -2f);
        Longhaul.Engine.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Road"), LayerMask.NameToLayer("Vehicle"), false);
        rb.Transform.Position = new Vector3(0, 1f, 0);
        // The speed gained while falling has to be cleared, as the teleport above sets only the
        // position.
        rb.Velocity = Vector3.Zero;
        t.Host.RunFor(1.0);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void NoStepRunsWhileTheFixedStepIsZero()
    {
        using var t = new TestHost();
        var rb = PhysicsScene.DynamicBox("Box", new Vector3(0, 10f, 0), Vector3.One);
        Time.FixedDeltaTime = 0f;
        t.Host.RunFor(1.0);
        // A full second of host time passes, yet the height is exactly 10: no step ran, so gravity
        // was not applied even once.
        Assert.Equal(10f, rb.Transform.Position.Y);
        Time.FixedDeltaTime = 0.02f;
        t.Host.RunFor(0.5);
        // Half a second of falling is about 1.2 m, so the box should be near 8.8 once steps
        // resume.
        Assert.True(rb.Transform.Position.Y < 9f);
    }

    [Fact]
    public void InterpolatedBodyIsDrawnBetweenItsLastTwoSteps()
    {
        // Frames of 5 ms against steps of 20 ms give about four frames per step. At 10 m/s a step
        // covers 0.2 m, so smooth drawing should advance about 0.05 m per frame.
        using var t = new TestHost(o => o.FrameDelta = 0.005);
        var rb = PhysicsScene.DynamicBox("Box", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(10f, 0, 0);
        var xs = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            t.Step();
            xs.Add(rb.Transform.Position.X);
        }
        // Drawn positions advance every frame (not in 0.2 m jumps per step) and never lead the simulation.
        for (int i = 5; i < xs.Count; i++) Assert.True(xs[i] > xs[i - 1] + 0.01f, $"frame {i}: {xs[i - 1]} -> {xs[i]}");
        // The transform holds the drawn position and rb.Position the simulated one, so the first
        // must not be ahead of the second.
        Assert.True(xs[^1] <= rb.Position.X + 1e-4f);
    }

    [Fact]
    public void SameInputsGiveTheSameResultBitForBit()
    {
        // Thirty boxes tumbling onto each other, twice in one process. (Across processes the library's
        // deterministic solve mode is what keeps runs equal; its regular mode gave a different pile each run.)
        static Vector3[] Run()
        {
            // Disposed when Run returns, so the second run builds its scene in a host of its own.
            using var t = new TestHost();
            PhysicsScene.Ground();
            var list = new List<Rigidbody>();
            for (int i = 0; i < 30; i++)
            {
                // Columns are 0.9 apart for boxes 1 wide, and each row of five shifts by 0.3 in z,
                // so boxes land off centre and tumble. Heights rise by 1.1 for boxes 0.7 high, so
                // none overlap at the start: i = 7 starts at (1.8, 8.7, 0.3).
                var rb = PhysicsScene.DynamicBox("B" + i, new Vector3((i % 5) * 0.9f, 1f + i * 1.1f, (i / 5) * 0.3f), new Vector3(1f, 0.7f, 1.3f), 3f + i);
                rb.AngularVelocity = new Vector3(i * 0.1f, 1f, 0);
                list.Add(rb);
            }
            t.Host.RunFor(6.0);
            return list.ConvertAll(r => r.Transform.Position).ToArray();
        }

        // Compares exact floats in creation order, with no tolerance, so a difference in the last
        // bit of one coordinate fails the test.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void FrozenAxesStayPut()
    {
        using var t = new TestHost();
        var rb = PhysicsScene.DynamicBox("Box", new Vector3(0, 5f, 0), Vector3.One);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        t.Host.RunFor(1.0);
        // Gravity is still on, so it is the frozen Y axis alone that holds the box at 5.
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        // 2 m/s for one second is 2 m along the free X axis; 1.5 leaves room for damping.
        Assert.True(rb.Transform.Position.X > 1.5f);
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, rb.Transform.Rotation) < 0.1f);
    }
}
