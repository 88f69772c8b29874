using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Longhaul.Engine;

/// <summary>
/// Joins this object's rigid body to another body (or to the world) with each of the three linear and
/// three angular axes locked, limited or free. The joint frame is X = <see cref="Axis"/>,
/// Y = <see cref="SecondaryAxis"/> (made perpendicular), Z = X × Y, in the body's local space;
/// AngularX is the twist about X, AngularY and AngularZ the turns about Y and Z.
/// </summary>
/// <remarks>
/// As usual for this kind of joint, AngularX is a twist limited by LowAngularXLimit..HighAngularXLimit and
/// AngularY/AngularZ are symmetric swing limits. A semi-trailer's fifth wheel: Axis = up (twist = yaw),
/// SecondaryAxis = right (Y = pitch, Z = roll), all linear axes locked at the kingpin, AngularX limited to
/// ±85°, AngularY limited to 15°, AngularZ locked. A cab's sprung mount: linear Y limited with a Y drive,
/// the angular axes limited by a few degrees with drives (or locked).
/// The locked and limited axes are the physics library's constraints, made soft as a critically damped
/// spring of the pair's own mass at half the sub-step rate: the library's fixed defaults suit bodies of a
/// few kilograms and let a 25 t trailer's kingpin wander by decimetres. Drives are springs applied as
/// forces at every sub-step, acting on the position predicted one sub-step on, with the stiffness capped
/// so the spring's own frequency stays at or below half the step rate (25 Hz at 0.02 s) and the damping
/// below what would reverse the motion in one sub-step; so they stay stable whatever content asks for.
/// </remarks>
public sealed class ConfigurableJoint : Behaviour
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private bool autoConfigureConnectedAnchor = true;
    private Vector3 axis = Vector3.UnitX;
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion, yMotion, zMotion;
    private ConfigurableJointMotion angularXMotion, angularYMotion, angularZMotion;
    private SoftJointLimit linearLimit;
    private SoftJointLimit lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private JointDrive xDrive, yDrive, zDrive, angularXDrive, angularYZDrive;
    private bool enableCollision;

    [NonSerialized] internal PhysicsBody? BodyA;
    [NonSerialized] internal PhysicsBody? BodyB;
    [NonSerialized] private readonly List<JConstraint> constraints = new(4);
    [NonSerialized] private bool dirty = true;
    [NonSerialized] private bool connectedAnchorSeated;
    [NonSerialized] private Rigidbody? bodyComponent;
    // Joint frame in body A's axes, and the relative rotation at rest (B in A's frame).
    [NonSerialized] private Quaternion frameA = Quaternion.Identity;
    [NonSerialized] private Quaternion restRelative = Quaternion.Identity;
    [NonSerialized] private float tunedDt;
    [NonSerialized] private float stepDt = 0.02f;

    /// <summary>Frequency of the joint's constraints as a share of the sub-step rate (50 Hz at two 10 ms sub-steps).</summary>
    public const float FrequencyPerStepRate = 0.5f;

    /// <summary>Damping ratio of the joint's constraints (critically damped).</summary>
    public const float DampingRatio = 1f;

    /// <summary>The rigid body on this object.</summary>
    public Rigidbody? Body => bodyComponent ??= GetComponent<Rigidbody>();

    internal Rigidbody? BodyComponent => bodyComponent;

    public Rigidbody? ConnectedBody { get => connectedBody; set { if (ReferenceEquals(connectedBody, value)) return; connectedBody = value; connectedAnchorSeated = false; MarkDirty(); } }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (anchor == value) return;
            anchor = value;
            if (autoConfigureConnectedAnchor) connectedAnchorSeated = false;
            MarkDirty();
        }
    }

    /// <summary>Joint point in the connected body's local space (world space without one); the joint pulls the two together.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            if (connectedAnchor == value && connectedAnchorSeated) return;
            connectedAnchor = value;
            autoConfigureConnectedAnchor = false;
            connectedAnchorSeated = true;
            MarkDirty();
        }
    }

    /// <summary>When on, the connected anchor is taken from where the anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set { autoConfigureConnectedAnchor = value; if (value) connectedAnchorSeated = false; MarkDirty(); }
    }

    public Vector3 Axis { get => axis; set { axis = value; MarkDirty(); } }
    public Vector3 SecondaryAxis { get => secondaryAxis; set { secondaryAxis = value; MarkDirty(); } }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; MarkDirty(); } }

    /// <summary>Distance (m) each limited linear axis may travel either way.</summary>
    public SoftJointLimit LinearLimit { get => linearLimit; set { linearLimit = value; MarkDirty(); } }
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; MarkDirty(); } }
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; MarkDirty(); } }
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; MarkDirty(); } }
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; MarkDirty(); } }

    // A changed drive may have work to do on a resting pair: wake it.
    public JointDrive XDrive { get => xDrive; set { xDrive = value; WakePair(); } }
    public JointDrive YDrive { get => yDrive; set { yDrive = value; WakePair(); } }
    public JointDrive ZDrive { get => zDrive; set { zDrive = value; WakePair(); } }
    public JointDrive AngularXDrive { get => angularXDrive; set { angularXDrive = value; WakePair(); } }
    public JointDrive AngularYZDrive { get => angularYZDrive; set { angularYZDrive = value; WakePair(); } }

    private void WakePair()
    {
        BodyA?.Wake();
        BodyB?.Wake();
    }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; BodyA?.Wake(); } }

    /// <summary>The anchor on this body, in world space, from the simulated pose.</summary>
    public Vector3 WorldAnchor
    {
        get
        {
            var rb = Body;
            if (rb?.body is null) return Transform.TransformPoint(anchor);
            return WorldPoint(rb.body, anchor);
        }
    }

    /// <summary>The connected anchor in world space, from the simulated pose.</summary>
    public Vector3 ConnectedWorldAnchor
    {
        get
        {
            if (!connectedAnchorSeated) return WorldAnchor;
            if (connectedBody is null) return connectedAnchor;
            if (connectedBody.body is null) return connectedBody.Transform.TransformPoint(connectedAnchor);
            return WorldPoint(connectedBody.body, connectedAnchor);
        }
    }

    /// <summary>Rotation of the connected body relative to this one, in the joint frame, as Euler-like angles in degrees (X, Y, Z).</summary>
    public Vector3 CurrentAngles
    {
        get
        {
            var e = AngleError();
            var local = Vector3.Transform(e, Quaternion.Inverse(frameA));
            return local * (180f / MathF.PI);
        }
    }

    private static Vector3 WorldPoint(PhysicsBody b, Vector3 local) =>
        b.SimPosition + Vector3.Transform(local * b.Transform.LossyScale, b.SimRotation);

    internal void MarkDirty()
    {
        dirty = true;
    }

    /// <summary>A body's mass changed: recompute the constraints' softness on the next step.</summary>
    internal void MarkRetune() => tunedDt = 0f;

    protected internal override void OnEnable()
    {
        bodyComponent = GetComponent<Rigidbody>();
        EngineContext.Current.Physics.RegisterJoint(this);
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current.Physics.UnregisterJoint(this);
    }

    internal void PreStep(float dt)
    {
        if (dirty) Build();
        if (constraints.Count > 0 && dt != tunedDt) Tune(dt);
        stepDt = dt;
    }

    private bool HasDrives() => xDrive.IsActive || yDrive.IsActive || zDrive.IsActive || angularXDrive.IsActive || angularYZDrive.IsActive;

    internal void DestroyConstraints()
    {
        var world = EngineContext.Current.Physics.JWorld;
        foreach (var c in constraints)
        {
            if (c.IsValid) world.Remove(c);
        }
        constraints.Clear();
        BodyA?.Joints.Remove(this);
        BodyB?.Joints.Remove(this);
        BodyA = null;
        BodyB = null;
        dirty = true;
    }

    private void Build()
    {
        DestroyConstraints();
        var rb = bodyComponent ??= GetComponent<Rigidbody>();
        if (rb?.body is null) return;
        if (connectedBody is not null && connectedBody.body is null) return;
        var physics = EngineContext.Current.Physics;
        physics.Flush();
        dirty = false;
        var a = rb.body;
        var b = connectedBody?.body;
        if (ReferenceEquals(a, b)) return;
        BodyA = a;
        BodyB = b;
        a.Joints.Add(this);
        b?.Joints.Add(this);
        JRigidBody ja = a.JBody;
        JRigidBody jb = b?.JBody ?? physics.JWorld.NullBody;

        var worldAnchor = WorldPoint(a, anchor);
        if (!connectedAnchorSeated)
        {
            // Take the connected anchor from where this anchor is now.
            connectedAnchor = b is null ? worldAnchor : InverseWorldPoint(b, worldAnchor);
            connectedAnchorSeated = true;
        }
        var worldConnected = b is null ? connectedAnchor : WorldPoint(b, connectedAnchor);

        // Joint frame in body A's axes.
        var x = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var y = secondaryAxis - Vector3.Dot(secondaryAxis, x) * x;
        y = y.LengthSquared() > 1e-12f ? Vector3.Normalize(y) : PerpendicularTo(x);
        var z = Vector3.Cross(x, y);
        frameA = FrameRotation(x, y, z);
        var rotA = a.SimRotation;
        var rotB = b?.SimRotation ?? Quaternion.Identity;
        restRelative = Quaternion.Normalize(Quaternion.Inverse(rotA) * rotB);
        var wx = Vector3.Transform(x, rotA);
        var wy = Vector3.Transform(y, rotA);
        var wz = Vector3.Transform(z, rotA);

        var world = physics.JWorld;
        // Linear axes.
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            var ball = world.CreateConstraint<BallSocket>(ja, jb);
            ball.Initialize(worldAnchor.ToJ());
            ball.Anchor2 = worldConnected.ToJ();
            constraints.Add(ball);
        }
        else
        {
            AddLinear(world, ja, jb, xMotion, wx, worldAnchor, worldConnected);
            AddLinear(world, ja, jb, yMotion, wy, worldAnchor, worldConnected);
            AddLinear(world, ja, jb, zMotion, wz, worldAnchor, worldConnected);
        }

        // Angular axes.
        var mx = angularXMotion;
        var my = angularYMotion;
        var mz = angularZMotion;
        int locked = (mx == ConfigurableJointMotion.Locked ? 1 : 0) + (my == ConfigurableJointMotion.Locked ? 1 : 0) + (mz == ConfigurableJointMotion.Locked ? 1 : 0);
        if (locked == 3)
        {
            var fixedAngle = world.CreateConstraint<FixedAngle>(ja, jb);
            fixedAngle.Initialize();
            constraints.Add(fixedAngle);
        }
        else if (locked == 2)
        {
            // One axis turns: a hinge about it.
            var (hingeAxis, limit) = mx != ConfigurableJointMotion.Locked ? (wx, LimitX(mx))
                : my != ConfigurableJointMotion.Locked ? (wy, Symmetric(my, angularYLimit.Limit))
                : (wz, Symmetric(mz, angularZLimit.Limit));
            var hinge = world.CreateConstraint<HingeAngle>(ja, jb);
            hinge.Initialize(hingeAxis.ToJ(), limit);
            constraints.Add(hinge);
        }
        else if (mx != ConfigurableJointMotion.Free || my != ConfigurableJointMotion.Free || mz != ConfigurableJointMotion.Free)
        {
            // Twist about one axis and an elliptical cone on it for the other two. A locked swing axis
            // becomes the twist axis (held at zero twist): a cone with one semi-axis closed to nothing
            // is a poor constraint, while a locked twist is a good one.
            Vector3 t, u1, u2;
            AngularLimit twist;
            float lim1, lim2;
            ConfigurableJointMotion m1, m2;
            if (locked == 1 && my == ConfigurableJointMotion.Locked)
            {
                t = wy; twist = AngularLimit.Fixed; u1 = wz; m1 = mz; lim1 = angularZLimit.Limit; u2 = wx; m2 = mx; lim2 = MaxAbs(lowAngularXLimit.Limit, highAngularXLimit.Limit);
            }
            else if (locked == 1 && mz == ConfigurableJointMotion.Locked)
            {
                t = wz; twist = AngularLimit.Fixed; u1 = wx; m1 = mx; lim1 = MaxAbs(lowAngularXLimit.Limit, highAngularXLimit.Limit); u2 = wy; m2 = my; lim2 = angularYLimit.Limit;
            }
            else
            {
                t = wx; twist = LimitX(mx); u1 = wy; m1 = my; lim1 = angularYLimit.Limit; u2 = wz; m2 = mz; lim2 = angularZLimit.Limit;
            }
            if (!(locked == 0 && mx == ConfigurableJointMotion.Free))
            {
                var tw = world.CreateConstraint<TwistAngle>(ja, jb);
                tw.Initialize(t.ToJ(), t.ToJ(), twist);
                constraints.Add(tw);
            }
            if (m1 != ConfigurableJointMotion.Free || m2 != ConfigurableJointMotion.Free)
            {
                // Turning about u1 swings the twist axis towards u2, and the other way round.
                var cone = world.CreateConstraint<EllipticalConeLimit>(ja, jb);
                cone.Initialize(t.ToJ(), u2.ToJ(), SwingLimit(m1, lim1), SwingLimit(m2, lim2));
                constraints.Add(cone);
            }
        }
        tunedDt = 0f;
        a.Wake();
        b?.Wake();
    }

    /// <summary>
    /// Sets each constraint's softness and bias from a spring of the pair's own effective mass (or
    /// inertia) at half the sub-step rate, critically damped. The library's defaults are absolute numbers
    /// that suit bodies of a few kilograms; on a 25 t trailer they let the kingpin wander by decimetres.
    /// With k = m ω², c = 2 ζ m ω over a sub-step h: softness = 1 / (c + h k), bias = h k / (c + h k).
    /// </summary>
    private void Tune(float dt)
    {
        tunedDt = dt;
        var a = BodyA!;
        float h = dt / PhysicsWorld.SubSteps;
        float omega = 2f * MathF.PI * FrequencyPerStepRate / h;
        float invMassA = a.IsDynamic ? 1f / a.JBody.Mass : 0f;
        float invMassB = BodyB is { IsDynamic: true } ? 1f / BodyB.JBody.Mass : 0f;
        float invIA = a.IsDynamic ? 1f / MathF.Max(1e-6f, Average(a.InertiaDiagonal)) : 0f;
        float invIB = BodyB is { IsDynamic: true } ? 1f / MathF.Max(1e-6f, Average(BodyB.InertiaDiagonal)) : 0f;
        Soft(1f / MathF.Max(1e-9f, invMassA + invMassB), out float linSoft, out float linBias);
        Soft(1f / MathF.Max(1e-9f, invIA + invIB), out float angSoft, out float angBias);
        foreach (var c in constraints)
        {
            switch (c)
            {
                case BallSocket x: x.Softness = linSoft; x.Bias = linBias; break;
                case PointOnPlane x: x.Softness = linSoft; x.Bias = linBias; break;
                case FixedAngle x: x.Softness = angSoft; x.Bias = angBias; break;
                case HingeAngle x: x.Softness = angSoft; x.Bias = angBias; x.LimitSoftness = angSoft; x.LimitBias = angBias; break;
                case TwistAngle x: x.Softness = angSoft; x.Bias = angBias; break;
                case EllipticalConeLimit x: x.Softness = angSoft; x.Bias = angBias; break;
            }
        }

        void Soft(float mass, out float softness, out float bias)
        {
            float k = mass * omega * omega;
            float c = 2f * DampingRatio * mass * omega;
            softness = 1f / (c + h * k);
            bias = h * k / (c + h * k);
        }
    }

    private void AddLinear(Jitter2.World world, JRigidBody ja, JRigidBody jb, ConfigurableJointMotion motion, Vector3 worldAxis, Vector3 pa, Vector3 pb)
    {
        if (motion == ConfigurableJointMotion.Free) return;
        var c = world.CreateConstraint<PointOnPlane>(ja, jb);
        float l = MathF.Abs(linearLimit.Limit);
        var limit = motion == ConfigurableJointMotion.Locked || l == 0f ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-l, l);
        c.Initialize(worldAxis.ToJ(), pa.ToJ(), pb.ToJ(), limit);
        constraints.Add(c);
    }

    private AngularLimit LimitX(ConfigurableJointMotion m)
    {
        if (m == ConfigurableJointMotion.Free) return AngularLimit.Full;
        if (m == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float lo = Math.Clamp(lowAngularXLimit.Limit, -177f, 177f);
        float hi = Math.Clamp(highAngularXLimit.Limit, -177f, 177f);
        if (lo > hi) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(lo, hi);
    }

    private static AngularLimit Symmetric(ConfigurableJointMotion m, float degrees)
    {
        if (m == ConfigurableJointMotion.Free) return AngularLimit.Full;
        if (m == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float d = Math.Clamp(MathF.Abs(degrees), 0f, 177f);
        return AngularLimit.FromDegree(-d, d);
    }

    private static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private static AngularLimit SwingLimit(ConfigurableJointMotion m, float degrees)
    {
        // The cone cannot open to a full hemisphere and beyond; "free" swings are capped just short of it.
        float d = m switch
        {
            ConfigurableJointMotion.Free => 175f,
            ConfigurableJointMotion.Locked => 0.01f,
            _ => Math.Clamp(MathF.Abs(degrees), 0.01f, 175f),
        };
        // The cone's semi-axes run from the centre (no inner hole) out to the limit.
        return AngularLimit.FromDegree(0f, d);
    }


    private static Vector3 InverseWorldPoint(PhysicsBody b, Vector3 world)
    {
        var local = Vector3.Transform(world - b.SimPosition, Quaternion.Inverse(b.SimRotation));
        var s = b.Transform.LossyScale;
        return new Vector3(s.X == 0 ? 0 : local.X / s.X, s.Y == 0 ? 0 : local.Y / s.Y, s.Z == 0 ? 0 : local.Z / s.Z);
    }

    private static Vector3 PerpendicularTo(Vector3 v) =>
        Vector3.Normalize(MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY));

    private static Quaternion FrameRotation(Vector3 x, Vector3 y, Vector3 z)
    {
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>World-space rotation vector (axis × angle) taking B's rest orientation to its current one, relative to A.</summary>
    private Vector3 AngleError()
    {
        var a = BodyA;
        if (a is null) return Vector3.Zero;
        var rotA = a.SimRotation;
        var rotB = BodyB?.SimRotation ?? Quaternion.Identity;
        var rel = Quaternion.Inverse(rotA) * rotB;
        var err = Quaternion.Normalize(rel * Quaternion.Inverse(restRelative));
        var v = PhysicsMath.AngularVelocityBetween(Quaternion.Identity, err, 1f);
        return Vector3.Transform(v, rotA);
    }

    /// <summary>Applies the springs for one sub-step of length h.</summary>
    /// <remarks>
    /// The springs only wake a body when they do work on it. A pair at rest (both asleep) is left alone:
    /// what the springs held when it fell asleep (a cab's weight) stays held, as gravity is off for it too.
    /// With one body awake, a sleeping partner is pushed (and woken) only while the joint moves faster than
    /// the sleep speeds; the steady reaction of a settling cab on a parked chassis does no work and would
    /// otherwise keep both awake for good.
    /// </remarks>
    internal void ApplyDrives(float h)
    {
        if (BodyA is null || !HasDrives()) return;
        float dt = h;
        var a = BodyA;
        var b = BodyB;
        var ja = a.JBody;
        bool awakeA = a.IsDynamic && ja.IsActive;
        bool awakeB = b is { IsDynamic: true } && b.JBody.IsActive;
        if (!awakeA && !awakeB) return;
        bool pushA = awakeA, pushB = awakeB;
        if (!awakeA || b is { IsDynamic: true } && !awakeB)
        {
            var sleeper = awakeA ? b! : a;
            var (linear, angular) = sleeper.JBody.DeactivationThreshold;
            var dv = (b?.JBody.Velocity.ToN() ?? Vector3.Zero) - ja.Velocity.ToN();
            var dw = (b?.JBody.AngularVelocity.ToN() ?? Vector3.Zero) - ja.AngularVelocity.ToN();
            bool moving = dv.LengthSquared() > linear * linear || dw.LengthSquared() > angular * angular;
            if (moving)
            {
                sleeper.Wake();
                pushA = pushB = true;
            }
        }
        var rotA = a.SimRotation;
        float massA = ja.Mass;
        float massB = b is { IsDynamic: true } ? b.JBody.Mass : float.PositiveInfinity;
        float reduced = float.IsPositiveInfinity(massB) ? massA : massA * massB / (massA + massB);
        // Half the step rate is the highest frequency a spring may have here.
        float maxOmega = MathF.PI / stepDt;

        if (xDrive.IsActive || yDrive.IsActive || zDrive.IsActive)
        {
            var pa = WorldPoint(a, anchor);
            var pb = b is null ? connectedAnchor : WorldPoint(b, connectedAnchor);
            var va = ja.Velocity.ToN() + Vector3.Cross(ja.AngularVelocity.ToN(), pa - ja.Position.ToN());
            var vb = b is null ? Vector3.Zero : b.JBody.Velocity.ToN() + Vector3.Cross(b.JBody.AngularVelocity.ToN(), pb - b.JBody.Position.ToN());
            var d = pb - pa;
            var v = vb - va;
            var force = Vector3.Zero;
            force += AxisForce(xDrive, Vector3.Transform(Vector3.Transform(Vector3.UnitX, frameA), rotA), d, v, reduced, maxOmega, dt);
            force += AxisForce(yDrive, Vector3.Transform(Vector3.Transform(Vector3.UnitY, frameA), rotA), d, v, reduced, maxOmega, dt);
            force += AxisForce(zDrive, Vector3.Transform(Vector3.Transform(Vector3.UnitZ, frameA), rotA), d, v, reduced, maxOmega, dt);
            if (force != Vector3.Zero)
            {
                // Force acts on B; A gets the reaction.
                if (b is not null && pushB) AddImpulse(b, force * dt, pb);
                if (pushA) AddImpulse(a, -force * dt, pa);
            }
        }

        if (angularXDrive.IsActive || angularYZDrive.IsActive)
        {
            var e = AngleError();
            var w = (b?.JBody.AngularVelocity.ToN() ?? Vector3.Zero) - ja.AngularVelocity.ToN();
            // Rotational "mass": the smaller principal inertia of the pair about the axis, a safe figure for the cap.
            float inertia = MathF.Min(Average(a.InertiaDiagonal), b is { IsDynamic: true } ? Average(b.InertiaDiagonal) : float.PositiveInfinity);
            var torque = Vector3.Zero;
            torque += AxisForce(angularXDrive, Vector3.Transform(Vector3.Transform(Vector3.UnitX, frameA), rotA), e, w, inertia, maxOmega, dt);
            torque += AxisForce(angularYZDrive, Vector3.Transform(Vector3.Transform(Vector3.UnitY, frameA), rotA), e, w, inertia, maxOmega, dt);
            torque += AxisForce(angularYZDrive, Vector3.Transform(Vector3.Transform(Vector3.UnitZ, frameA), rotA), e, w, inertia, maxOmega, dt);
            if (torque != Vector3.Zero)
            {
                if (b is not null && pushB) AddAngularImpulse(b, torque * dt);
                if (pushA) AddAngularImpulse(a, -torque * dt);
            }
        }
    }

    // The body is awake (or was just woken): its data is written directly, since the library's setters
    // count as a disturbance and would keep it from ever falling asleep.
    private static void AddImpulse(PhysicsBody body, Vector3 impulse, Vector3 at)
    {
        if (!body.IsDynamic) return;
        var jb = body.JBody;
        ref var data = ref jb.Data;
        data.Velocity = (data.Velocity.ToN() + impulse / jb.Mass).ToJ();
        var torque = Vector3.Cross(at - data.Position.ToN(), impulse);
        data.AngularVelocity = (data.AngularVelocity.ToN() + body.MultiplyInverseInertia(torque)).ToJ();
    }

    private static void AddAngularImpulse(PhysicsBody body, Vector3 impulse)
    {
        if (!body.IsDynamic) return;
        ref var data = ref body.JBody.Data;
        data.AngularVelocity = (data.AngularVelocity.ToN() + body.MultiplyInverseInertia(impulse)).ToJ();
    }

    private static float Average(Vector3 v) => (v.X + v.Y + v.Z) / 3f;

    private static Vector3 AxisForce(JointDrive drive, Vector3 worldAxis, Vector3 offset, Vector3 velocity, float mass, float maxOmega, float dt)
    {
        if (!drive.IsActive) return Vector3.Zero;
        float x = Vector3.Dot(offset, worldAxis);
        float v = Vector3.Dot(velocity, worldAxis);
        float k = drive.PositionSpring;
        if (mass > 0f && float.IsFinite(mass)) k = MathF.Min(k, mass * maxOmega * maxOmega);
        float c = drive.PositionDamper;
        if (mass > 0f && float.IsFinite(mass)) c = MathF.Min(c, mass / dt);
        // The spring sees where the axis will be after this sub-step, which keeps stiff settings from overshooting.
        float f = -k * (x + v * dt) - c * v;
        if (drive.MaximumForce > 0f) f = Math.Clamp(f, -drive.MaximumForce, drive.MaximumForce);
        return worldAxis * f;
    }
}
