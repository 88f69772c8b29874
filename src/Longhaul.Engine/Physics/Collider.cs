using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longhaul.Engine;

/// <summary>
/// Base of all colliders. A collider belongs to the nearest rigid body at or above its object in the
/// hierarchy (several colliders make one compound body); without one it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;

    // Runtime state, rebuilt when the collider is enabled.
    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new(1);
    [NonSerialized] internal int id;
    [NonSerialized] internal int triggerSlot = -1;
    [NonSerialized] internal bool registered;
    // Pose relative to the owning body's transform, to notice a child collider moved by code.
    [NonSerialized] internal Vector3 seenLocalPosition;
    [NonSerialized] internal Quaternion seenLocalRotation;
    [NonSerialized] internal Vector3 seenLocalScale;
    [NonSerialized] internal Transform? seenParent;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (registered) EngineContext.Current.Physics.OnColliderChanged(this, triggerChanged: true);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => registered ? body?.Rigidbody : FindRigidbody();

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!registered || shapes.Count == 0) return FallbackBounds();
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, b);
            }
            var result = new Bounds();
            result.SetMinMax(box.Min.ToN(), box.Max.ToN());
            return result;
        }
    }

    /// <summary>The closest point on this collider to a world position (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => EngineContext.Current.Physics.ClosestPoint(this, position);

    /// <summary>The collider's own geometry changed (size, radius, mesh): rebuild its shapes.</summary>
    protected void GeometryChanged()
    {
        if (registered) EngineContext.Current.Physics.OnColliderChanged(this, triggerChanged: false);
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = GameObjectOrNull?.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>
    /// The convex base shape at the origin, already scaled, and its centre and rotation in the collider's
    /// own (unscaled) frame. Null for colliders made of many shapes (meshes).
    /// </summary>
    internal abstract RigidBodyShape? CreateBaseShape(Vector3 lossyScale, out Vector3 center, out Quaternion rotation);

    /// <summary>Local box used before the collider is in the world.</summary>
    internal abstract Bounds LocalBounds { get; }

    private Bounds FallbackBounds()
    {
        if (GameObjectOrNull is null) return default;
        return LocalBounds.Transformed(Transform.LocalToWorldMatrix);
    }

    protected internal override void OnEnable()
    {
        EngineContext.Current.Physics.Register(this);
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current.Physics.Unregister(this);
    }
}
