using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Longhaul.Engine;

/// <summary>
/// One body in the physics library: a rigid body with its colliders, or a static collider on its own.
/// The library's body sits at the centre of mass; the transform's origin is found from it.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld world;

    public readonly JRigidBody JBody;
    public readonly Rigidbody? Rigidbody;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(2);

    public int Slot = -1;
    public bool Dirty;
    public bool Removed;
    public readonly List<ConfigurableJoint> Joints = new(1);
    public int SeenVersion = -1;
    public Vector3 SeenScale;

    /// <summary>Centre of mass in the body frame: unscaled, in the transform's axes, from its origin.</summary>
    public Vector3 Com;
    public Vector3 InertiaDiagonal;
    private JSymmetricMatrix inertia = JSymmetricMatrix.Identity;

    // Kinematic target set by MovePosition/MoveRotation or by moving the transform.
    public bool HasTarget;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation;

    // Poses of the last two steps for drawing in between.
    public Vector3 PrevPosition, CurrPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    public bool Moved;

    // Forces gathered since the last step, handed to the library just before it steps.
    public Vector3 PendingForce;
    public Vector3 PendingTorque;

    /// <summary>
    /// Applies the step's forces as a change of velocity at the start of each sub-step, like gravity.
    /// (The library's own force slot is dropped when a body is re-activated in the same step.)
    /// </summary>
    public void ApplyPendingForces(float h)
    {
        if (!IsDynamic) return;
        if (PendingForce != Vector3.Zero) JBody.Velocity = (JBody.Velocity.ToN() + PendingForce * (h / JBody.Mass)).ToJ();
        if (PendingTorque != Vector3.Zero) JBody.AngularVelocity = (JBody.AngularVelocity.ToN() + MultiplyInverseInertia(PendingTorque) * h).ToJ();
    }

    public bool HasPendingForces => PendingForce != Vector3.Zero || PendingTorque != Vector3.Zero;

    public PhysicsBody(PhysicsWorld world, Rigidbody? rigidbody, Transform transform)
    {
        this.world = world;
        Rigidbody = rigidbody;
        Transform = transform;
        JBody = world.JWorld.CreateRigidBody();
        JBody.Tag = this;
        JBody.Damping = (0f, 0f);
        if (rigidbody is null)
        {
            JBody.MotionType = MotionType.Static;
        }
        else
        {
            JBody.AffectedByGravity = rigidbody.UseGravity;
            JBody.Restitution = rigidbody.Bounciness;
            JBody.EnableCcd = rigidbody.CollisionDetectionMode == CollisionDetectionMode.Continuous;
            JBody.DeactivationTime = TimeSpan.FromSeconds(0.5);
            ApplySleepThreshold();
            JBody.BeginCollide += world.OnBeginCollide;
        }
        // Static colliders grip like dry asphalt; bodies bring their own figure.
        JBody.Friction = rigidbody?.Friction ?? 0.6f;
        SetPoseFromTransform();
        PrevPosition = CurrPosition = transform.Position;
        PrevRotation = CurrRotation = transform.Rotation;
    }

    public bool IsStatic => Rigidbody is null;

    public bool IsDynamic => Rigidbody is not null && !Rigidbody.IsKinematic;

    /// <summary>Awake and simulated (static bodies never are).</summary>
    public bool IsAwake => Rigidbody is not null && JBody.IsActive;

    public Vector3 CenterOfMassLocal
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector3(Div(Com.X, s.X), Div(Com.Y, s.Y), Div(Com.Z, s.Z));
        }
    }

    public Quaternion SimRotation => JBody.Orientation.ToN();

    public Vector3 SimPosition => JBody.Position.ToN() - Vector3.Transform(Com, SimRotation);

    public void MarkDirty()
    {
        if (Dirty) return;
        Dirty = true;
        if (!MassDirty) world.MarkBodyDirty(this);
    }

    /// <summary>Only mass or inertia changed: the shapes (and their contacts) stay as they are.</summary>
    public void MarkMassDirty()
    {
        if (MassDirty || Dirty) { MassDirty = true; return; }
        MassDirty = true;
        world.MarkBodyDirty(this);
    }

    public bool MassDirty;
    /// <summary>Stepped at least once: its own pose is the truth, not the (possibly interpolated) transform.</summary>
    public bool Simulated;
    // Unit-density inertia about the centre of mass and the solid volume, kept for mass-only changes.
    private JSymmetricMatrix unitInertia;
    private float solidVolume;

    public void ApplyMotionType()
    {
        if (Rigidbody is null) return;
        JBody.MotionType = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        HasTarget = false;
        MarkDirty();
        Wake();
    }

    public void ApplyConstraints()
    {
        if (Rigidbody is null) return;
        var c = Rigidbody.Constraints;
        var axes = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
        if (JBody.AllowedMotion != axes) JBody.AllowedMotion = axes;
    }

    public void ApplySleepThreshold()
    {
        if (Rigidbody is null) return;
        // Energy per unit mass ½v² → speed; the same figure serves as the angular threshold in rad/s.
        float v = MathF.Sqrt(2f * Rigidbody.SleepThreshold);
        JBody.DeactivationThreshold = (v, v);
    }

    public void Wake()
    {
        if (Rigidbody is null) return;
        JBody.SetActivationState(true);
        WakeRequested = true;
        SleepRequested = false;
    }

    /// <summary>Woken since the last step (the library activates it when the next step starts).</summary>
    public bool WakeRequested;

    /// <summary>
    /// Put to sleep since the last step (the library deactivates it when the next step starts). It reads as
    /// asleep from the call on, so code that leaves sleeping bodies alone does not queue forces that would
    /// wake it again in the very step that was to put it down.
    /// </summary>
    public bool SleepRequested;

    /// <summary>Awake now or from the next step on: its velocity is real.</summary>
    public bool Moving => JBody.IsActive && !SleepRequested || WakeRequested;

    public void Sleep()
    {
        if (Rigidbody is null) return;
        JBody.Velocity = JVector.Zero;
        JBody.AngularVelocity = JVector.Zero;
        JBody.SetActivationState(false);
        WakeRequested = false;
        SleepRequested = true;
    }

    /// <summary>Puts the library's body where the transform is (its centre of mass offset by the body's rotation).</summary>
    public void SetPoseFromTransform()
    {
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        JBody.Orientation = rot.ToJ();
        JBody.Position = (pos + Vector3.Transform(Com, rot)).ToJ();
        SeenVersion = Transform.Version;
        SeenScale = Transform.LossyScale;
    }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        JBody.Orientation = rotation.ToJ();
        JBody.Position = (position + Vector3.Transform(Com, rotation)).ToJ();
        HasTarget = false;
        PrevPosition = CurrPosition = position;
        PrevRotation = CurrRotation = rotation;
        WriteTransform(position, rotation);
        Wake();
    }

    public void SetKinematicTarget(Vector3 position, Quaternion rotation)
    {
        HasTarget = true;
        TargetPosition = position;
        TargetRotation = Quaternion.Normalize(rotation);
        Wake();
    }

    /// <summary>Number of parents above the body's transform, for the parents-first write order.</summary>
    internal int Depth;

    /// <summary>Bodies whose nearest body above is this one (a sprung cab under its chassis).</summary>
    internal readonly List<PhysicsBody> NestedBodies = new(0);

    internal bool CleanBeforeParentWrite;

    public void WriteTransform(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        SeenVersion = Transform.Version;
    }

    public Vector3 MultiplyInertia(Vector3 v)
    {
        // World inertia = R I R^T.
        var r = SimRotation;
        var local = Vector3.Transform(v, Quaternion.Inverse(r));
        var i = inertia;
        var m = new Vector3(
            i.M11 * local.X + i.M12 * local.Y + i.M13 * local.Z,
            i.M12 * local.X + i.M22 * local.Y + i.M23 * local.Z,
            i.M13 * local.X + i.M23 * local.Y + i.M33 * local.Z);
        return Vector3.Transform(m, r);
    }

    public Vector3 MultiplyInverseInertia(Vector3 v)
    {
        var w = JBody.Data.InverseInertiaWorld;
        var j = v.ToJ();
        JVector.Transform(j, w, out var result);
        return result.ToN();
    }

    /// <summary>Rebuilds every shape and the mass properties from the colliders.</summary>
    public void Rebuild()
    {
        Dirty = false;
        MassDirty = false;
        var jb = JBody;
        // Keep the simulated pose unless code moved the transform: the transform may show an interpolated one.
        bool fromTransform = !Simulated || Transform.Version != SeenVersion;
        var basePos = fromTransform ? Transform.Position : SimPosition;
        var baseRot = fromTransform ? Transform.Rotation : SimRotation;
        // Removing shapes drops their contacts; the pair bookkeeping notices on the next scan.
        for (int i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].shapes.Clear();

        var bodyPos = Transform.Position;
        var bodyRot = Transform.Rotation;
        var invRot = Quaternion.Inverse(bodyRot);

        // First pass: the base shapes and their poses in the body frame.
        float totalVolume = 0f;
        Vector3 weighted = Vector3.Zero;
        parts.Clear();
        for (int ci = 0; ci < Colliders.Count; ci++)
        {
            var c = Colliders[ci];
            var ct = c.Transform;
            c.seenLocalPosition = ct.LocalPosition;
            c.seenLocalRotation = ct.LocalRotation;
            c.seenLocalScale = ct.LocalScale;
            c.seenParent = ct.Parent;
            if (c is MeshCollider mc)
            {
                var mesh = mc.GetTriangleMesh(ct.LossyScale);
                if (mesh is null) continue;
                var relPos = Vector3.Transform(ct.Position - bodyPos, invRot);
                var relRot = invRot * ct.Rotation;
                parts.Add(new Part(c, null, mesh, relPos, relRot, 0f, default));
                continue;
            }
            var shape = c.CreateBaseShape(ct.LossyScale, out var center, out var localRot);
            if (shape is null) continue;
            var p = Vector3.Transform(ct.Position - bodyPos, invRot);
            var r = Quaternion.Normalize(invRot * ct.Rotation);
            var pos = p + Vector3.Transform(center, r);
            var rot = Quaternion.Normalize(r * localRot);
            shape.CalculateMassInertia(out var inertiaAtCentre, out _, out float volume);
            if (!c.IsTrigger)
            {
                totalVolume += volume;
                weighted += pos * volume;
            }
            parts.Add(new Part(c, shape, null, pos, rot, volume, inertiaAtCentre));
        }

        var rb = Rigidbody;
        if (rb is null) Com = Vector3.Zero;
        else if (rb.CenterOfMassSet) Com = rb.CenterOfMassRaw * Transform.LossyScale;
        else Com = totalVolume > 0f ? weighted / totalVolume : Vector3.Zero;

        // Second pass: place the shapes around the centre of mass and sum the inertia there.
        var sum = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.Mesh is not null)
            {
                AddMesh(part);
                continue;
            }
            var offset = part.Position - Com;
            RigidBodyShape placed;
            if (offset.LengthSquared() < 1e-12f && IsIdentity(part.Rotation)) placed = part.Shape!;
            else placed = new OwnedTransformedShape(part.Collider, part.Shape!, offset.ToJ(), PhysicsMath.ToJMatrix(part.Rotation));
            jb.AddShape(placed, MassInertiaUpdateMode.Preserve);
            part.Collider.shapes.Add(placed);
            if (rb is not null && !part.Collider.IsTrigger) sum = Add(sum, Rotated(part.Inertia, part.Rotation, part.Volume, offset));
        }
        parts.Clear();

        unitInertia = sum;
        solidVolume = totalVolume;
        if (rb is not null)
        {
            ApplyMass();
            ApplyMotionTypeQuiet();
            ApplyConstraints();
        }
        jb.Orientation = baseRot.ToJ();
        jb.Position = (basePos + Vector3.Transform(Com, baseRot)).ToJ();
        if (fromTransform)
        {
            SeenVersion = Transform.Version;
            SeenScale = Transform.LossyScale;
            PrevPosition = CurrPosition = basePos;
            PrevRotation = CurrRotation = baseRot;
        }
    }

    /// <summary>Sets mass and inertia from the body's mass and the colliders' shape (or the given tensor).</summary>
    public void ApplyMass()
    {
        MassDirty = false;
        var rb = Rigidbody;
        if (rb is null) return;
        float mass = rb.Mass;
        JSymmetricMatrix inertiaAtCom;
        if (rb.InertiaTensorSet)
        {
            var d = rb.InertiaTensorRaw;
            inertiaAtCom = new JSymmetricMatrix(d.X, 0, 0, d.Y, 0, d.Z);
        }
        else if (solidVolume > 0f)
        {
            JSymmetricMatrix.Multiply(unitInertia, mass / solidVolume, out inertiaAtCom);
        }
        else
        {
            // No solid collider: a half-metre ball of the body's mass.
            float k = 0.4f * mass * 0.25f;
            inertiaAtCom = new JSymmetricMatrix(k, 0, 0, k, 0, k);
        }
        inertia = inertiaAtCom;
        InertiaDiagonal = new Vector3(inertiaAtCom.M11, inertiaAtCom.M22, inertiaAtCom.M33);
        JBody.SetMassInertia(inertiaAtCom, mass, false);
        for (int i = 0; i < Joints.Count; i++) Joints[i].MarkRetune();
    }

    private void ApplyMotionTypeQuiet()
    {
        var want = Rigidbody!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (JBody.MotionType != want) JBody.MotionType = want;
    }

    private void AddMesh(Part part)
    {
        // Static meshes bake their pose relative to the body into the vertices only through the body pose:
        // a mesh collider owns its static body, so its offset is zero.
        var mesh = part.Mesh!;
        int n = mesh.Indices.Length;
        var c = part.Collider;
        for (int i = 0; i < n; i++)
        {
            var tri = new OwnedTriangleShape(c, mesh, i);
            JBody.AddShape(tri, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(tri);
        }
    }

    private static JSymmetricMatrix Rotated(JSymmetricMatrix local, Quaternion rot, float mass, Vector3 offset)
    {
        var m = PhysicsMath.ToJMatrix(rot);
        JSymmetricMatrix.Transform(local, m, out var r);
        // Parallel axes: I += m (|d|² E − d dᵀ).
        float d2 = offset.LengthSquared();
        return new JSymmetricMatrix(
            r.M11 + mass * (d2 - offset.X * offset.X),
            r.M12 - mass * offset.X * offset.Y,
            r.M13 - mass * offset.X * offset.Z,
            r.M22 + mass * (d2 - offset.Y * offset.Y),
            r.M23 - mass * offset.Y * offset.Z,
            r.M33 + mass * (d2 - offset.Z * offset.Z));
    }

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.999999f;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private readonly List<Part> parts = new(4);

    private readonly record struct Part(Collider Collider, RigidBodyShape? Shape, TriangleMesh? Mesh, Vector3 Position, Quaternion Rotation, float Volume, JSymmetricMatrix Inertia);
}
