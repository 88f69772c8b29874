using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

public class JointTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public JointTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Drives the tractor like a stiff driver: two loops of a figure of eight at speed, a hard stop, then
    /// straight back a given distance. Speed changes are ramped (5 m/s²) as real brakes would.
    /// </summary>
    private sealed class FigureEightDriver : Behaviour
    {
        public float Speed = 25f;
        public float Radius = 60f;
        public float ReverseSpeed = 3f;
        public float ReverseDistance = 30f;
        public float ReverseRadius = 12f;
        public float Reversed;
        public bool Done;
        private float time;
        private float speed;
        private Rigidbody? rb;

        protected internal override void Start()
        {
            rb = GetComponent<Rigidbody>();
            speed = Speed;
        }

        protected internal override void FixedUpdate()
        {
            float dt = Time.FixedDeltaTime;
            time += dt;
            float loop = 2f * MathF.PI * Radius / Speed;
            var forward = Transform.Forward;
            forward.Y = 0;
            forward = Vector3.Normalize(forward);
            float turn = 0f;
            float target;
            if (time < 2f * loop)
            {
                target = Speed;
                turn = (time < loop ? 1f : -1f) * speed / Radius;
            }
            else if (Reversed < ReverseDistance)
            {
                // Backing on a tight lock folds the trailer until the yaw limit stops it.
                target = -ReverseSpeed;
                if (speed <= 0f)
                {
                    Reversed -= speed * dt;
                    turn = -speed / ReverseRadius;
                }
            }
            else
            {
                target = 0f;
                Done = MathF.Abs(speed) < 1e-3f;
            }
            speed += Math.Clamp(target - speed, -5f * dt, 5f * dt);
            rb!.Velocity = forward * speed;
            // Keep the tractor upright, as its wheels on a flat road would.
            var tilt = Vector3.Cross(Transform.Up, Vector3.UnitY);
            rb.AngularVelocity = new Vector3(0, turn, 0) + tilt * (0.5f / dt);
        }
    }

    /// <summary>
    /// The trailer's rear axle, reduced to what the test needs: a stiff spring holding its height and
    /// lateral tyre grip, so the trailer tracks behind the tractor instead of swinging like a pendulum.
    /// </summary>
    private sealed class RearAxle : Behaviour
    {
        public Vector3 LocalPoint = new(0, -1.75f, -5.5f);
        public float Height;
        private Rigidbody? rb;

        protected internal override void Start()
        {
            rb = GetComponent<Rigidbody>();
            Height = Transform.TransformPoint(LocalPoint).Y;
        }

        protected internal override void FixedUpdate()
        {
            var p = Transform.TransformPoint(LocalPoint);
            var v = rb!.GetPointVelocity(p);
            var right = Transform.Right;
            right.Y = 0;
            right = Vector3.Normalize(right);
            var force = new Vector3(0, -2e6f * (p.Y - Height) - 3e5f * v.Y, 0) - right * (1e5f * Vector3.Dot(v, right));
            rb.AddForceAtPosition(force, p);
        }
    }

    /// <summary>Watches a joint after every physics step.</summary>
    private sealed class JointWatch : Behaviour
    {
        public ConfigurableJoint? Joint;
        public float MaxGap;
        public float MaxYaw;
        public float MaxPitch;
        public float MaxRoll;
        public float MaxTwist;

        protected internal override void FixedUpdate()
        {
            // Runs before the step; the numbers are those of the previous one, which is what we want.
            var j = Joint!;
            float gap = Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor);
            MaxGap = MathF.Max(MaxGap, gap);
            var tractorRot = j.Body!.Rotation;
            var trailerRot = j.ConnectedBody!.Rotation;
            var rel = Quaternion.Inverse(tractorRot) * trailerRot;
            var f = Vector3.Transform(Vector3.UnitZ, rel);
            var up = Vector3.Transform(Vector3.UnitY, rel);
            MaxYaw = MathF.Max(MaxYaw, MathF.Abs(MathF.Atan2(f.X, f.Z)) * 180f / MathF.PI);
            MaxPitch = MathF.Max(MaxPitch, MathF.Abs(MathF.Asin(Math.Clamp(up.Z, -1f, 1f))) * 180f / MathF.PI);
            MaxRoll = MathF.Max(MaxRoll, MathF.Abs(MathF.Asin(Math.Clamp(up.X, -1f, 1f))) * 180f / MathF.PI);
            // Roll as the joint holds it: the twist about the forward axis left after the swing.
            float twist = 2f * MathF.Atan2(rel.Z, rel.W) * 180f / MathF.PI;
            if (twist > 180f) twist -= 360f;
            if (twist < -180f) twist += 360f;
            MaxTwist = MathF.Max(MaxTwist, MathF.Abs(twist));
        }
    }

    /// <summary>
    /// A 9 t tractor and a 25 t semi-trailer on a fifth wheel. The joint sits on the tractor, so its frame
    /// is the plate's: twist about the tractor's up axis is the trailer's yaw on the kingpin, the swing
    /// towards the tractor's forward axis is the plate's pitch, the swing to the side is roll.
    /// </summary>
    internal static (Rigidbody tractor, Rigidbody trailer, ConfigurableJoint joint) Rig()
    {
        var tractor = PhysicsScene.DynamicBox("Tractor", new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3f, 6f), 9000f);
        var trailer = PhysicsScene.DynamicBox("Trailer", new Vector3(0, 2.2f, -1.5f - 5.8f), new Vector3(2.5f, 3.5f, 13.6f), 25000f);
        tractor.UseGravity = false;
        trailer.UseGravity = false;
        var joint = tractor.GameObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = trailer;
        joint.Anchor = new Vector3(0, -0.2f, -1.5f); // the plate; the kingpin is taken from where it sits
        joint.Axis = Vector3.UnitY;                  // twist: yaw about the kingpin
        joint.SecondaryAxis = Vector3.UnitX;         // Y: the plate's pitch hinge; Z: roll
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-85f);
        joint.HighAngularXLimit = new SoftJointLimit(85f);
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = new SoftJointLimit(15f);
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
        return (tractor, trailer, joint);
    }

    [Fact]
    public void FifthWheelHoldsTheKingpinThroughAFigureOfEightAndAPushBack()
    {
        using var t = new TestHost();
        var (tractor, trailer, joint) = Rig();
        var driver = tractor.GameObject.AddComponent<FigureEightDriver>();
        trailer.GameObject.AddComponent<RearAxle>();
        tractor.Velocity = trailer.Velocity = new Vector3(0, 0, driver.Speed);
        var watch = tractor.GameObject.AddComponent<JointWatch>();
        watch.Joint = joint;
        float loop = 2f * MathF.PI * driver.Radius / driver.Speed;
        t.Host.RunFor(2f * loop);
        // The trailer followed round: its nose is still on the tractor, turned but not folded.
        Assert.True(watch.MaxYaw > 5f, $"trailer never turned ({watch.MaxYaw}°)");
        Assert.True(watch.MaxGap < 0.02f, $"kingpin gap reached {watch.MaxGap * 100f:0.00} cm going forward");
        Assert.True(t.Host.RunUntil(() => driver.Done, 40.0));
        t.Host.RunFor(0.5);
        output.WriteLine($"max kingpin gap {watch.MaxGap * 100f:0.000} cm, yaw {watch.MaxYaw:0.0}°, pitch {watch.MaxPitch:0.00}°, roll {watch.MaxRoll:0.00}°");
        Assert.True(watch.MaxGap < 0.02f, $"kingpin gap reached {watch.MaxGap * 100f:0.00} cm");
        Assert.InRange(watch.MaxYaw, 80f, 86.5f);
        // The rear axle keeps the trailer level behind an upright tractor: the plate barely pitches or rolls.
        Assert.True(watch.MaxPitch < 3f && watch.MaxRoll < 1.5f, $"pitch {watch.MaxPitch}°, roll {watch.MaxRoll}°");
        Assert.True(PhysicsMath.IsFinite(trailer.Position));
    }

    [Theory]
    [InlineData(0f, 4f, 0f)] // yaw slam
    [InlineData(2f, 0f, 0f)] // pitch slam
    [InlineData(0f, 0f, 2f)] // roll slam
    public void SlammedTrailerStopsAtTheLimitsAndRollIsHeld(float wx, float wy, float wz)
    {
        using var t = new TestHost();
        var (tractor, trailer, joint) = Rig();
        tractor.IsKinematic = true;
        var watch = tractor.GameObject.AddComponent<JointWatch>();
        watch.Joint = joint;
        t.Step();
        trailer.AngularVelocity = new Vector3(wx, wy, wz);
        t.Host.RunFor(3.0);
        Assert.True(watch.MaxGap < 0.02f, $"gap {watch.MaxGap}");
        // The limits are stiff springs, not walls: a slam like this may go a degree or two past them.
        if (wy > 0) Assert.InRange(watch.MaxYaw, 80f, 87.5f);
        if (wx > 0) Assert.InRange(watch.MaxPitch, 12f, 16.5f);
        // Roll is held as a twist about the forward axes. Seen from the tractor, a trailer folded far
        // round that also pitches shows part of that pitch as roll, so only the twist is checked here.
        Assert.True(watch.MaxTwist < 1.5f, $"twist {watch.MaxTwist}, roll {watch.MaxRoll}, pitch {watch.MaxPitch}, yaw {watch.MaxYaw}");
    }

    [Fact]
    public void CabOnASprungMountSagsToWeightOverStiffnessAndSettles()
    {
        using var t = new TestHost();
        var chassis = PhysicsScene.DynamicBox("Chassis", new Vector3(0, 1f, 0), new Vector3(2.4f, 0.4f, 7f), 9000f);
        chassis.IsKinematic = true;
        var cab = PhysicsScene.DynamicBox("Cab", new Vector3(0, 2.5f, 2f), new Vector3(2.4f, 2.5f, 2.2f), 1500f);
        var mount = cab.GameObject.AddComponent<ConfigurableJoint>();
        mount.ConnectedBody = chassis;
        mount.Anchor = new Vector3(0, -1.25f, 0);
        mount.XMotion = mount.ZMotion = ConfigurableJointMotion.Locked;
        mount.YMotion = ConfigurableJointMotion.Limited;
        mount.LinearLimit = new SoftJointLimit(0.15f);
        float k = 1500f * MathF.Pow(2f * MathF.PI * 1.5f, 2f); // 1.5 Hz
        mount.YDrive = new JointDrive(k, 2f * 0.7f * MathF.Sqrt(k * 1500f));
        mount.AngularXMotion = ConfigurableJointMotion.Limited;
        mount.LowAngularXLimit = new SoftJointLimit(-3f);
        mount.HighAngularXLimit = new SoftJointLimit(3f);
        mount.AngularZMotion = ConfigurableJointMotion.Limited;
        mount.AngularZLimit = new SoftJointLimit(3f);
        mount.AngularXDrive = new JointDrive(4e5f, 4e4f);
        mount.AngularYZDrive = new JointDrive(4e5f, 4e4f);
        mount.AngularYMotion = ConfigurableJointMotion.Locked;
        t.Host.RunFor(3.0);
        float sag = 2.5f - cab.Position.Y;
        Assert.InRange(sag, 1500f * 9.81f / k - 0.01f, 1500f * 9.81f / k + 0.01f);
        Assert.True(cab.Velocity.Length() < 0.02f, cab.Velocity.ToString());
        Assert.True(MathF.Abs(cab.Position.X) < 0.005f && MathF.Abs(cab.Position.Z - 2f) < 0.005f, cab.Position.ToString());
        // A shove rocks the cab within its limits and it settles again.
        cab.AddForceAtPosition(new Vector3(0, 0, 3e4f), cab.Position + new Vector3(0, 1.2f, 0), ForceMode.Impulse);
        t.Host.RunFor(0.3);
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, cab.Rotation) < 4f);
        t.Host.RunFor(3.0);
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, cab.Rotation) < 0.5f);
    }

    [Fact]
    public void ChangingTheConnectedAnchorReseatsTheJoint()
    {
        using var t = new TestHost();
        var rb = PhysicsScene.DynamicSphere("Hook", new Vector3(0, 5, 0), 0.3f, 10f);
        var joint = rb.GameObject.AddComponent<ConfigurableJoint>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        t.Host.RunFor(1.0);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), rb.Position) < 0.01f, rb.Position.ToString());
        joint.ConnectedAnchor = new Vector3(1f, 5f, 0);
        t.Host.RunFor(1.0);
        Assert.True(Vector3.Distance(new Vector3(1f, 5, 0), rb.Position) < 0.01f, rb.Position.ToString());
        // Turning the joint off lets it fall.
        joint.Enabled = false;
        t.Host.RunFor(0.5);
        Assert.True(rb.Position.Y < 4f);
    }
}

public class NestedBodyTests
{
    [Theory]
    [InlineData(8f)]
    [InlineData(32f)]
    public void ABodyUnderAMovingBodyKeepsItsPlaceOnTheMount(float speed)
    {
        using var t = new TestHost();
        var chassis = PhysicsScene.DynamicBox("Chassis", new Vector3(0, 5f, 0), new Vector3(2.4f, 0.4f, 7f), 9000f);
        chassis.UseGravity = false;
        chassis.Velocity = new Vector3(0, 0, speed);
        var cab = PhysicsScene.DynamicBox("Head", new Vector3(0, 6.5f, 2f), new Vector3(2.4f, 2.5f, 2.2f), 1500f);
        cab.UseGravity = false;
        cab.Velocity = new Vector3(0, 0, speed);
        cab.Transform.SetParent(chassis.Transform, true);
        var mount = cab.GameObject.AddComponent<ConfigurableJoint>();
        mount.ConnectedBody = chassis;
        mount.XMotion = mount.YMotion = mount.ZMotion = ConfigurableJointMotion.Locked;
        mount.AngularXMotion = mount.AngularYMotion = mount.AngularZMotion = ConfigurableJointMotion.Locked;
        chassis.Interpolation = RigidbodyInterpolation.Interpolate;
        cab.Interpolation = RigidbodyInterpolation.Interpolate;
        t.Host.RunFor(1.0);
        float worst = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            t.Step();
            var local = cab.Transform.LocalPosition;
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(local.Z - 2f), MathF.Abs(local.Y - 1.5f)));
        }
        Assert.True(chassis.Velocity.Z > speed * 0.9f, $"chassis at {chassis.Velocity.Z} m/s");
        // The chassis's own drawn moves must not be mistaken for code moving the cab, which would pin the
        // cab to a pose a step behind.
        Assert.True(worst < 0.02f, $"cab {worst} m off its mount");
    }
}
