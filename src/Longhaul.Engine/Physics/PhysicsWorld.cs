using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Longhaul.Engine;

/// <summary>
/// The physics world of one context, over the Jitter2 library: bodies and colliders kept in step with
/// their transforms, the collision matrix, trigger and collision reports, queries and joints.
/// </summary>
/// <remarks>
/// Tuning for the 0.02 s fixed step: two sub-steps of 10 ms, each with four solver iterations and one
/// relaxation pass. Sub-steps do more for stiff joints and heavy stacks than iterations do, and joint
/// softness is set from each pair's own mass at half the sub-step rate (see ConfigurableJoint), so the
/// 9 t tractor and 25 t trailer keep the kingpin within about a millimetre through a figure of eight at
/// 25 m/s (a stack of five boxes stands, a box at 120 km/h stops at a 1 m wall). Four sub-steps with six
/// iterations halve that gap but double the solver's share of a busy step (about 1.1 ms against 0.33 ms
/// with 50 bodies sliding on a road mesh), which the frame cannot spare. Contacts with triangle meshes
/// pass the library's edge filter, so boxes slide over a road's inner edges without catching on them
/// (about a fifth of the narrow phase). The library steps on the calling thread only, which keeps runs
/// exactly repeatable for the same inputs.
/// </remarks>
public sealed partial class PhysicsWorld
{
    public const int SubSteps = 2;
    public const int SolverIterations = 4;
    public const int RelaxationIterations = 1;
    internal const int MaxContactsPerPair = 8;

    /// <summary>A kinematic body asked to move further than this in one step jumps instead of sweeping there.</summary>
    public const float KinematicTeleportDistance = 5f;

    private readonly EngineContext ctx;
    internal readonly JWorld JWorld;

    private readonly List<PhysicsBody> bodies = new(64);

    // Bodies in hierarchy order, parents first: a body nested under another (a sprung cab on its chassis)
    // must be written after its parent, or its local pose is taken against the parent's old pose and it
    // trails one step behind.
    private readonly List<PhysicsBody> writeOrder = new(64);
    private bool writeOrderDirty = true;
    private readonly List<PhysicsBody> statics = new(256);
    private readonly List<PhysicsBody> dirty = new(16);
    private readonly List<Collider> triggers = new(32);
    private readonly List<ConfigurableJoint> joints = new(8);
    private readonly Dictionary<ulong, Collider> shapeOwners = new(1024);
    private readonly int[] ignoreLayers = new int[32];
    private readonly List<Behaviour> receivers = new(8);
    private int nextColliderId;
    private int stepIndex;
    private Vector3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(EngineContext ctx)
    {
        this.ctx = ctx;
        JWorld = new JWorld();
        JWorld.SubstepCount = SubSteps;
        JWorld.SolverIterations = (SolverIterations, RelaxationIterations);
        JWorld.Gravity = gravity.ToJ();
        JWorld.AllowDeactivation = true;
        // Contacts and constraints in creation order, not in the order hashed sets happen to hold them:
        // the same inputs then give the same run in every process.
        JWorld.SolveMode = Jitter2.SolveMode.Deterministic;
        JWorld.DynamicTree.Filter = TreePairFilter;
        JWorld.BroadPhaseFilter = new PairFilter(this);
        JWorld.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        JWorld.PreSubStep += OnPreSubStep;
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        sweepPre = SweepPreFilter;
        sweepPost = SweepPostFilter;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            JWorld.Gravity = value.ToJ();
            for (int i = 0; i < bodies.Count; i++) bodies[i].Wake();
        }
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies currently simulated (rigid bodies, not static colliders).</summary>
    public int BodyCount => bodies.Count;

    public int StaticCount => statics.Count;

    // ----- collision matrix -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        if (ignore)
        {
            ignoreLayers[layer1] |= 1 << layer2;
            ignoreLayers[layer2] |= 1 << layer1;
        }
        else
        {
            ignoreLayers[layer1] &= ~(1 << layer2);
            ignoreLayers[layer2] &= ~(1 << layer1);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].Wake();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        return (ignoreLayers[layer1] & (1 << layer2)) != 0;
    }

    /// <summary>The layers that touch the given one, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => ~ignoreLayers[layer];

    internal bool LayersTouch(int a, int b) => (ignoreLayers[a] & (1 << b)) == 0;

    /// <summary>
    /// Keeps pairs that no moving body is part of out of the broadphase's pair set altogether: a
    /// kinematic traffic car over a road's triangles would otherwise be tested against each of them
    /// every step for a contact nothing ever answers. The tree asks again when a body's motion type
    /// changes, so a body let go finds its pairs at once.
    /// </summary>
    private static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        if (ReferenceEquals(a, b)) return false;
        return a.MotionType == MotionType.Dynamic || b.MotionType == MotionType.Dynamic;
    }

    /// <summary>Decides per step which shape pairs may touch: not triggers, not ignored layers, not switched off.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld world;
        public PairFilter(PhysicsWorld world) => this.world = world;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.IsTrigger || b.IsTrigger) return false;
            var ba = a.body;
            var bb = b.body;
            if (ba is null || bb is null || ReferenceEquals(ba, bb)) return false;
            if (ba.Rigidbody is { DetectCollisions: false } || bb.Rigidbody is { DetectCollisions: false }) return false;
            if (ShareJoint(ba, bb)) return false;
            return world.LayersTouch(a.GameObject.Layer, b.GameObject.Layer);
        }

        private static bool ShareJoint(PhysicsBody a, PhysicsBody b)
        {
            var list = a.Joints;
            for (int i = 0; i < list.Count; i++)
            {
                var j = list[i];
                if (!j.EnableCollision && (ReferenceEquals(j.BodyA, b) || ReferenceEquals(j.BodyB, b))) return true;
            }
            return false;
        }
    }

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c.registered || JWorld.IsDisposed) return;
        if (c.id == 0) c.id = ++nextColliderId;
        c.registered = true;
        PhysicsBody owner;
        var rb = c is MeshCollider ? null : c.FindRigidbody();
        if (rb?.body is not null)
        {
            owner = rb.body;
        }
        else
        {
            owner = new PhysicsBody(this, null, c.Transform);
            owner.Slot = statics.Count;
            statics.Add(owner);
        }
        Attach(c, owner);
        if (c.IsTrigger) AddTrigger(c);
    }

    private void Attach(Collider c, PhysicsBody owner)
    {
        c.body = owner;
        owner.Colliders.Add(c);
        owner.MarkDirty();
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered || JWorld.IsDisposed) return;
        c.registered = false;
        RemoveTrigger(c);
        var owner = c.body;
        c.body = null;
        if (owner is null) return;
        owner.Colliders.Remove(c);
        RemoveShapesOf(c, owner);
        if (owner.IsStatic) DestroyBody(owner);
        else owner.MarkDirty();
    }

    private void RemoveShapesOf(Collider c, PhysicsBody owner)
    {
        var list = c.shapes;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            shapeOwners.Remove(s.ShapeId);
            if (ReferenceEquals(s.RigidBody, owner.JBody)) owner.JBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        list.Clear();
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.body is not null || JWorld.IsDisposed) return;
        var body = new PhysicsBody(this, rb, rb.Transform);
        rb.body = body;
        body.Slot = bodies.Count;
        bodies.Add(body);
        writeOrderDirty = true;
        body.ApplyMotionType();
        body.ApplyConstraints();
        if (!rb.IsKinematic)
        {
            body.JBody.Velocity = rb.InitialVelocity.ToJ();
            body.JBody.AngularVelocity = rb.InitialAngularVelocity.ToJ();
        }
        // Claim the colliders for which this is now the nearest body.
        var found = rb.GetComponentsInChildren<Collider>();
        foreach (var c in found)
        {
            if (!c.registered || c is MeshCollider) continue;
            if (!ReferenceEquals(c.FindRigidbody(), rb)) continue;
            var old = c.body;
            if (ReferenceEquals(old, body)) continue;
            if (old is not null)
            {
                old.Colliders.Remove(c);
                RemoveShapesOf(c, old);
                if (old.IsStatic) DestroyBody(old);
                else old.MarkDirty();
            }
            Attach(c, body);
        }
        body.MarkDirty();
        TouchJoints(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null || JWorld.IsDisposed) return;
        rb.body = null;
        var cols = body.Colliders.ToArray();
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            RemoveShapesOf(c, body);
            c.body = null;
            c.registered = false;
            bool wasTrigger = c.triggerSlot >= 0;
            if (wasTrigger) RemoveTrigger(c);
        }
        body.Colliders.Clear();
        DestroyBody(body);
        // What was attached to it becomes static or joins a body further up.
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            var go = c.GameObjectOrNull;
            // Colliders going away with the same object (deactivated or destroyed) need no new home.
            if (c.IsDestroyed || !c.IsActiveAndEnabled || go is null || go.IsDestroyed || go.DestroyPending || !go.ActiveInHierarchy) continue;
            Register(c);
        }
        TouchJoints(rb);
    }

    private void DestroyBody(PhysicsBody body)
    {
        var list = body.IsStatic ? statics : bodies;
        int slot = body.Slot;
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], body))
        {
            int last = list.Count - 1;
            list[slot] = list[last];
            list[slot].Slot = slot;
            list.RemoveAt(last);
        }
        body.Slot = -1;
        writeOrderDirty = true;
        for (int i = body.JBody.Shapes.Count - 1; i >= 0; i--) shapeOwners.Remove(body.JBody.Shapes[i].ShapeId);
        for (int i = 0; i < body.Joints.Count; i++) body.Joints[i].MarkDirty();
        JWorld.Remove(body.JBody);
        body.Removed = true;
    }

    internal void MarkBodyDirty(PhysicsBody body) => dirty.Add(body);

    internal void OnColliderChanged(Collider c, bool triggerChanged)
    {
        if (triggerChanged)
        {
            if (c.IsTrigger) AddTrigger(c);
            else RemoveTrigger(c);
        }
        c.body?.MarkDirty();
    }

    private void AddTrigger(Collider c)
    {
        if (c.triggerSlot >= 0) return;
        c.triggerSlot = triggers.Count;
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        int slot = c.triggerSlot;
        if (slot < 0) return;
        int last = triggers.Count - 1;
        triggers[slot] = triggers[last];
        triggers[slot].triggerSlot = slot;
        triggers.RemoveAt(last);
        c.triggerSlot = -1;
    }

    internal void RegisterJoint(ConfigurableJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        j.MarkDirty();
    }

    internal void UnregisterJoint(ConfigurableJoint j)
    {
        joints.Remove(j);
        if (JWorld.IsDisposed) return;
        j.DestroyConstraints();
    }

    private void TouchJoints(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (ReferenceEquals(j.BodyComponent, rb) || ReferenceEquals(j.ConnectedBody, rb)) j.MarkDirty();
        }
    }

    /// <summary>Rebuilds bodies whose colliders or mass changed; queries and the step call it first.</summary>
    internal void Flush()
    {
        if (dirty.Count == 0 || JWorld.IsDisposed) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            if (b.Removed || (!b.Dirty && !b.MassDirty)) { b.Dirty = false; b.MassDirty = false; continue; }
            if (!b.Dirty)
            {
                b.ApplyMass();
                continue;
            }
            for (int k = b.JBody.Shapes.Count - 1; k >= 0; k--) shapeOwners.Remove(b.JBody.Shapes[k].ShapeId);
            b.Rebuild();
            for (int ci = 0; ci < b.Colliders.Count; ci++)
            {
                var c = b.Colliders[ci];
                for (int k = 0; k < c.shapes.Count; k++) shapeOwners[c.shapes[k].ShapeId] = c;
            }
        }
        dirty.Clear();
    }

    // ----- stepping -----

    internal void Step(float dt)
    {
        if (!(dt > 0f) || JWorld.IsDisposed) return;
        stepIndex++;
        Flush();
        SyncStatics();
        for (int i = 0; i < bodies.Count; i++) PreStep(bodies[i], dt);
        Flush();
        forced.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.HasPendingForces) continue;
            if (b.IsDynamic) { forced.Add(b); b.Wake(); }
            else { b.PendingForce = Vector3.Zero; b.PendingTorque = Vector3.Zero; }
        }
        for (int i = 0; i < joints.Count; i++) joints[i].PreStep(dt);
        JWorld.Step(dt, false);
        for (int i = 0; i < forced.Count; i++)
        {
            forced[i].PendingForce = Vector3.Zero;
            forced[i].PendingTorque = Vector3.Zero;
        }
        forced.Clear();
        var order = WriteOrder();
        for (int i = 0; i < order.Count; i++) PostStep(order[i]);
        ScanContacts();
        ScanTriggers();
    }


    private readonly List<PhysicsBody> forced = new(32);

    /// <summary>Forces and joint drives act at the start of every sub-step, as gravity does.</summary>
    private void OnPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        for (int i = 0; i < forced.Count; i++) forced[i].ApplyPendingForces(h);
        for (int i = 0; i < joints.Count; i++) joints[i].ApplyDrives(h);
    }

    /// <summary>
    /// Brings static colliders and dynamic bodies to where code moved their transforms, without a step,
    /// so queries see them now (a step does this anyway). Kinematic bodies wait for the step, which moves
    /// them there with the velocity that pushes what is in the way.
    /// </summary>
    public void SyncTransforms()
    {
        Flush();
        SyncStatics();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsDynamic && b.Transform.Version != b.SeenVersion && b.Transform.LossyScale == b.SeenScale)
            {
                b.SetPoseFromTransform();
                b.PrevPosition = b.CurrPosition = b.Transform.Position;
                b.PrevRotation = b.CurrRotation = b.Transform.Rotation;
                b.Wake();
            }
        }
        Flush();
    }

    /// <summary>
    /// Before the fixed-step callbacks: dynamic bodies whose transforms code moved since the last step take
    /// that pose now, so the callbacks read it from the body. Otherwise a truck placed by code probes the
    /// ground and queues forces from where it stood before, and the step then applies them at the new
    /// place (a spawn kick whose size depends on how far it was moved).
    /// </summary>
    internal void SyncMovedBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (t.Version == b.SeenVersion || !b.IsDynamic || b.Rigidbody!.IsKinematic || t.LossyScale != b.SeenScale) continue;
            b.SetPoseFromTransform();
            b.PrevPosition = b.CurrPosition = t.Position;
            b.PrevRotation = b.CurrRotation = t.Rotation;
            b.Wake();
        }
    }

    private void SyncStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var b = statics[i];
            var t = b.Transform;
            if (t.Version == b.SeenVersion) continue;
            if (t.LossyScale != b.SeenScale)
            {
                b.MarkDirty();
                continue;
            }
            b.SetPoseFromTransform();
        }
        Flush();
    }

    private void PreStep(PhysicsBody b, float dt)
    {
        var rb = b.Rigidbody!;
        var t = b.Transform;
        if (t.Version != b.SeenVersion)
        {
            if (t.LossyScale != b.SeenScale)
            {
                b.MarkDirty();
                return;
            }
            if (rb.IsKinematic)
            {
                b.SetKinematicTarget(t.Position, t.Rotation);
                b.SeenVersion = t.Version;
            }
            else
            {
                var p = t.Position;
                var r = t.Rotation;
                b.SetPoseFromTransform();
                b.PrevPosition = b.CurrPosition = p;
                b.PrevRotation = b.CurrRotation = r;
                b.Wake();
            }
        }
        // A child collider moved or re-parented from code reshapes the compound body.
        var cols = b.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var ct = c.Transform;
            if (ReferenceEquals(ct, t)) continue;
            if (ct.LocalPosition != c.seenLocalPosition || ct.LocalRotation != c.seenLocalRotation ||
                ct.LocalScale != c.seenLocalScale || !ReferenceEquals(ct.Parent, c.seenParent))
            {
                b.MarkDirty();
                break;
            }
        }

        var jb = b.JBody;
        if (rb.IsKinematic)
        {
            if (b.HasTarget)
            {
                b.HasTarget = false;
                var curPos = b.SimPosition;
                var curRot = b.SimRotation;
                if (Vector3.Distance(curPos, b.TargetPosition) > KinematicTeleportDistance)
                {
                    b.Teleport(b.TargetPosition, b.TargetRotation);
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                    return;
                }
                var fromCom = curPos + Vector3.Transform(b.Com, curRot);
                var toCom = b.TargetPosition + Vector3.Transform(b.Com, b.TargetRotation);
                jb.Velocity = ((toCom - fromCom) / dt).ToJ();
                jb.AngularVelocity = PhysicsMath.AngularVelocityBetween(curRot, b.TargetRotation, dt).ToJ();
                b.Wake();
            }
            else if (jb.IsActive)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (!jb.IsActive) return;
        // Write the body's data directly: the property setters would count as a disturbance and keep it awake.
        ref var data = ref jb.Data;
        if (rb.Drag > 0f) data.Velocity *= 1f / (1f + rb.Drag * dt);
        var w = data.AngularVelocity.ToN();
        if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
        float max = rb.MaxAngularVelocity;
        float len2 = w.LengthSquared();
        if (len2 > max * max) w *= max / MathF.Sqrt(len2);
        data.AngularVelocity = w.ToJ();
    }

    private static void PostStep(PhysicsBody b)
    {
        var jb = b.JBody;
        b.Simulated = true;
        b.WakeRequested = false;
        b.SleepRequested = false;
        b.PrevPosition = b.CurrPosition;
        b.PrevRotation = b.CurrRotation;
        if (!jb.IsActive && b.Transform.Version == b.SeenVersion)
        {
            b.Moved = false;
            return;
        }
        var rb = b.Rigidbody!;
        if (!rb.IsKinematic)
        {
            ref var data = ref jb.Data;
            var w = data.AngularVelocity.ToN();
            float max = rb.MaxAngularVelocity;
            float len2 = w.LengthSquared();
            if (len2 > max * max) data.AngularVelocity = (w * (max / MathF.Sqrt(len2))).ToJ();
        }
        var pos = b.SimPosition;
        var rot = b.SimRotation;
        b.CurrPosition = pos;
        b.CurrRotation = rot;
        b.Moved = true;
        WriteWithNested(b, pos, rot);
    }

    /// <summary>
    /// Writes a body's pose. Bodies nested below it move with their transform; that move is the world's
    /// own, so it must not count as code teleporting them (which would pin them to a stale pose).
    /// </summary>
    private static void WriteWithNested(PhysicsBody b, Vector3 pos, Quaternion rot)
    {
        var kids = b.NestedBodies;
        for (int i = 0; i < kids.Count; i++) kids[i].CleanBeforeParentWrite = kids[i].Transform.Version == kids[i].SeenVersion;
        b.WriteTransform(pos, rot);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.CleanBeforeParentWrite) k.SeenVersion = k.Transform.Version;
        }
    }

    /// <summary>Draws bodies that ask for it between their last two steps.</summary>
    internal void Interpolate()
    {
        var time = ctx.Time;
        float fixedDt = time.FixedDeltaTime;
        if (!(fixedDt > 0f)) return;
        float alpha = (float)((time.GameTimeDouble - time.FixedTimeDouble) / fixedDt);
        alpha = Math.Clamp(alpha, 0f, 1f);
        var order = WriteOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var b = order[i];
            var mode = b.Rigidbody!.Interpolation;
            if (mode == RigidbodyInterpolation.None || !b.Moved) continue;
            if (b.Transform.Version != b.SeenVersion) continue;
            Vector3 pos;
            Quaternion rot;
            if (mode == RigidbodyInterpolation.Interpolate)
            {
                pos = Vector3.Lerp(b.PrevPosition, b.CurrPosition, alpha);
                rot = Quaternion.Slerp(b.PrevRotation, b.CurrRotation, alpha);
            }
            else
            {
                float ahead = alpha * fixedDt;
                pos = b.CurrPosition + b.JBody.Velocity.ToN() * ahead;
                var w = b.JBody.AngularVelocity.ToN();
                float angle = w.Length() * ahead;
                rot = angle > 1e-6f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * b.CurrRotation) : b.CurrRotation;
            }
            WriteWithNested(b, pos, rot);
        }
    }

    private List<PhysicsBody> WriteOrder()
    {
        if (!writeOrderDirty) return writeOrder;
        writeOrderDirty = false;
        writeOrder.Clear();
        for (int i = 0; i < bodies.Count; i++) bodies[i].NestedBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            int depth = 0;
            PhysicsBody? above = null;
            for (var p = b.Transform.Parent; p is not null; p = p.Parent)
            {
                depth++;
                if (above is null && p.GameObject.GetComponent<Rigidbody>()?.body is { Removed: false } pb && !pb.IsStatic) above = pb;
            }
            b.Depth = depth;
            above?.NestedBodies.Add(b);
            writeOrder.Add(b);
        }
        // Insertion sort: stable, and the list is short and nearly sorted.
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var b = writeOrder[i];
            int j = i - 1;
            while (j >= 0 && writeOrder[j].Depth > b.Depth)
            {
                writeOrder[j + 1] = writeOrder[j];
                j--;
            }
            writeOrder[j + 1] = b;
        }
        return writeOrder;
    }

    /// <summary>A body's parent chain changed; the write order is rebuilt before the next write.</summary>
    internal void MarkWriteOrderDirty() => writeOrderDirty = true;

    /// <summary>Frees the library's unmanaged buffers (about 2 MB a world); the context calls it when it closes.</summary>
    internal void Dispose()
    {
        if (JWorld.IsDisposed) return;
        JWorld.Dispose();
    }

    internal Collider? OwnerOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    internal static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
}
