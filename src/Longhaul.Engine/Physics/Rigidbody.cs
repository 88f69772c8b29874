/*
 * Keeps a body's settings in fields and passes them on to its simulation counterpart, held in
 * body. While body is null, setters only store values, pose access goes to the transform, and
 * forces are dropped. With a body, forces and torques gather in its pending sums, while impulses
 * and velocity changes are written straight to the physics library's JBody. Collider, mass and
 * inertia changes only raise dirty flags, so members that depend on mass properties go through
 * Built, which flushes the world first. OnEnable and OnDisable register and unregister the
 * component with that world.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// A simulated body. Its colliders are the ones on its object and children (up to a nested body). Mass,
/// centre of mass and inertia come from the solid colliders unless set. Moving its transform from code
/// teleports the body; a kinematic body instead travels to where its transform (or MovePosition) puts it,
/// pushing dynamic bodies on the way.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool detectCollisions = true;
    private RigidbodyInterpolation interpolation;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode collisionDetectionMode;
    private float maxAngularVelocity = 7f;
    private float sleepThreshold = 0.05f;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private Vector3 inertiaTensor;
    private bool inertiaTensorSet;
    private float friction = 0.6f;
    private float bounciness;
    private Vector3 initialVelocity;
    private Vector3 initialAngularVelocity;

    /// <summary>
    /// Null means there is no simulation counterpart, so members that use it need a path for that
    /// case. It is left out of serialization, unlike the settings above, which must be enough to
    /// configure a body.
    /// </summary>
    [NonSerialized] internal PhysicsBody? body;

    internal PhysicsWorld World => EngineContext.Current.Physics;

    public float Mass
    {
        get => mass;
        set
        {
            // The negated comparison also catches NaN, since NaN > 0 is false; IsFinite then
            // rejects positive infinity.
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            if (mass == value) return;
            mass = value;
            body?.MarkMassDirty();
        }
    }

    /// <summary>Linear drag: velocity is divided by (1 + Drag·dt) each step.</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }

    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body is not null) body.JBody.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            // An unchanged value returns early, so the motion type is applied to the body only on
            // a real switch.
            if (isKinematic == value) return;
            isKinematic = value;
            body?.ApplyMotionType();
        }
    }

    /// <summary>When off, the body's colliders touch nothing (queries still see them).</summary>
    public bool DetectCollisions { get => detectCollisions; set => detectCollisions = value; }

    public RigidbodyInterpolation Interpolation { get => interpolation; set => interpolation = value; }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; body?.ApplyConstraints(); }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetectionMode;
        set { collisionDetectionMode = value; if (body is not null) body.JBody.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Angular speed cap in rad/s.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>Mass-normalised kinetic energy (½v²) below which the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set { sleepThreshold = MathF.Max(0f, value); body?.ApplySleepThreshold(); }
    }

    /// <summary>Friction used by this body's contacts (the physics library combines both bodies' values).</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); if (body is not null) body.JBody.Friction = friction; }
    }

    public float Bounciness
    {
        get => bounciness;
        set { bounciness = Math.Clamp(value, 0f, 1f); if (body is not null) body.JBody.Restitution = bounciness; }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        // A value set by code wins over the computed one. Without a body the stored field is
        // returned, even if it was never set.
        get => centerOfMassSet || body is null ? centerOfMass : Built(body).CenterOfMassLocal;
        set { centerOfMass = value; centerOfMassSet = true; body?.MarkDirty(); }
    }

    /// <summary>
    /// Clears only the flag: the old vector stays in the field but is ignored while a body exists,
    /// and the dirty mark causes the centre to be worked out again.
    /// </summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        body?.MarkDirty();
    }

    internal bool CenterOfMassSet => centerOfMassSet;
    internal Vector3 CenterOfMassRaw => centerOfMass;

    /// <summary>Principal moments of inertia (kg·m²) about the centre of mass in the body's axes; computed until set.</summary>
    public Vector3 InertiaTensor
    {
        get => inertiaTensorSet || body is null ? inertiaTensor : Built(body).InertiaDiagonal;
        set
        {
            // Testing for "not all positive" makes a NaN on any axis fail as well, which a plain
            // "<= 0" test would let through.
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Inertia must be positive on every axis.");
            inertiaTensor = value;
            inertiaTensorSet = true;
            body?.MarkMassDirty();
        }
    }

    public void ResetInertiaTensor()
    {
        inertiaTensorSet = false;
        body?.MarkMassDirty();
    }

    internal bool InertiaTensorSet => inertiaTensorSet;
    internal Vector3 InertiaTensorRaw => inertiaTensor;

    /// <summary>
    /// JBody.Position is the centre of mass, not the object's origin; the origin's pose comes from
    /// SimPosition. Mixing the two shifts results by the centre of mass offset.
    /// </summary>
    public Vector3 WorldCenterOfMass => body is not null ? Built(body).JBody.Position.ToN() : Transform.TransformPoint(centerOfMass);

    /// <summary>Mass properties are rebuilt lazily; reading them settles pending collider changes first.</summary>
    private PhysicsBody Built(PhysicsBody b)
    {
        // Either flag means the cached centre and inertia may be stale. The flush covers the whole
        // world, so it is skipped when neither is set.
        if (b.Dirty || b.MassDirty) World.Flush();
        return b;
    }

    public Vector3 Velocity
    {
        // A body that isn't moving reports zero, whatever velocity JBody still holds.
        get => body is null ? initialVelocity : body.Moving ? body.JBody.Velocity.ToN() : Vector3.Zero;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            // Kept for InitialVelocity. This test comes before the kinematic one, so a kinematic
            // component without a body still stores the value.
            if (body is null) { initialVelocity = value; return; }
            // A kinematic body is driven by its target pose, so a velocity written here is
            // ignored.
            if (isKinematic) return;
            body.JBody.Velocity = value.ToJ();
            // Writing zero does not wake the body, so code that stops it repeatedly can leave it
            // asleep.
            if (value != Vector3.Zero) body.Wake();
        }
    }

    public Vector3 AngularVelocity
    {
        get => body is null ? initialAngularVelocity : body.Moving ? body.JBody.AngularVelocity.ToN() : Vector3.Zero;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            if (body is null) { initialAngularVelocity = value; return; }
            if (isKinematic) return;
            body.JBody.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) body.Wake();
        }
    }

    internal Vector3 InitialVelocity => initialVelocity;
    internal Vector3 InitialAngularVelocity => initialAngularVelocity;

    /// <summary>The body's pose in the simulation (the transform may show an interpolated one).</summary>
    public Vector3 Position
    {
        get => body is not null ? body.SimPosition : Transform.Position;
        // Teleport takes a whole pose, so the simulated rotation is passed along unchanged; the
        // transform's could be an interpolated one.
        set { if (body is not null) body.Teleport(value, body.SimRotation); else Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => body is not null ? body.SimRotation : Transform.Rotation;
        set { if (body is not null) body.Teleport(body.SimPosition, value); else Transform.Rotation = value; }
    }

    public bool IsSleeping => body is not null && !body.Moving;

    public void Sleep() => body?.Sleep();

    public void WakeUp() => body?.Wake();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // The call is dropped rather than queued when there is no body, so a force added before
        // then has no later effect.
        if (body is null || isKinematic || !PhysicsMath.IsFinite(force)) return;
        var jb = body.JBody;
        switch (mode)
        {
            case ForceMode.Force:
                // Calls add up in the pending sum, leaving the velocity untouched here.
                body.PendingForce += force;
                break;
            case ForceMode.Acceleration:
                // Scaled by mass so that bodies of different mass gain the same acceleration: 3
                // m/s² on a 2 kg body is stored as 6 N.
                body.PendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                // Takes effect at once, divided by mass: 10 N·s on a 4 kg body adds 2.5 m/s.
                jb.Velocity = (jb.Velocity.ToN() + force / mass).ToJ();
                body.Wake();
                break;
            case ForceMode.VelocityChange:
                jb.Velocity = (jb.Velocity.ToN() + force).ToJ();
                body.Wake();
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic || !PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position)) return;
        // The lever arm is measured from the centre of mass, so pending collider or mass changes
        // must be settled before it is read.
        var com = Built(body).JBody.Position.ToN();
        // Lever arm cross force: 10 N along Z applied 2 m along X from the centre gives a torque
        // of (0, -20, 0).
        var torque = Vector3.Cross(position - com, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body is null || isKinematic || !PhysicsMath.IsFinite(torque)) return;
        var jb = body.JBody;
        switch (mode)
        {
            case ForceMode.Force:
                body.PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                // Inertia differs by axis, so the angular acceleration is turned into a torque by
                // the full inertia and not by a single factor, as mass is in AddForce.
                body.PendingTorque += Built(body).MultiplyInertia(torque);
                break;
            case ForceMode.Impulse:
                // The inverse inertia turns an angular impulse into a change of spin, the
                // counterpart of dividing by mass.
                jb.AngularVelocity = (jb.AngularVelocity.ToN() + Built(body).MultiplyInverseInertia(torque)).ToJ();
                body.Wake();
                break;
            case ForceMode.VelocityChange:
                jb.AngularVelocity = (jb.AngularVelocity.ToN() + torque).ToJ();
                body.Wake();
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return initialVelocity;
        var jb = body.JBody;
        // Linear velocity plus spin cross the offset from the centre of mass: spinning at 2 rad/s
        // about Y, a point 3 m along X gains (0, 0, -6) m/s.
        return jb.Velocity.ToN() + Vector3.Cross(jb.AngularVelocity.ToN(), worldPoint - jb.Position.ToN());
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic: travels there during the next step. Dynamic: teleports there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) return;
        if (body is null) { Transform.Position = position; return; }
        // Reuses a rotation target that is already waiting, so MoveRotation followed by
        // MovePosition keeps both; passing SimRotation alone would cancel the turn.
        if (isKinematic) body.SetKinematicTarget(position, body.HasTarget ? body.TargetRotation : body.SimRotation);
        else body.Teleport(position, body.SimRotation);
    }

    public void MoveRotation(Quaternion rotation)
    {
        // Brought to unit length first, because all three paths below use it as a pure rotation.
        rotation = Quaternion.Normalize(rotation);
        if (body is null) { Transform.Rotation = rotation; return; }
        // Mirrors MovePosition: a waiting position target is kept, so the two may be called in
        // either order.
        if (isKinematic) body.SetKinematicTarget(body.HasTarget ? body.TargetPosition : body.SimPosition, rotation);
        else body.Teleport(body.SimPosition, rotation);
    }

    protected internal override void OnEnable() => World.Register(this);

    protected internal override void OnDisable() => World.Unregister(this);
}
