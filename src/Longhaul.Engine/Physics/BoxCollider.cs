/*
 * Supplies a box with its own centre and size to the physics world; changing either one rebuilds
 * the shape if the collider is registered.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Longhaul.Engine;

/// <summary>An oriented box, sized in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public Vector3 Size { get => size; set { if (size == value) return; size = value; GeometryChanged(); } }

    internal override Bounds LocalBounds => new(center, size);

    internal override RigidBodyShape? CreateBaseShape(Vector3 lossyScale, out Vector3 c, out Quaternion rotation)
    {
        var s = Vector3.Abs(lossyScale);
        // Sides are made positive and at least 0.001, so a flat box keeps some volume. The centre
        // keeps the scale's sign: at scale -3 a centre of 1 goes to -3.
        var sz = Vector3.Max(size * s, new Vector3(1e-3f));
        c = center * lossyScale;
        rotation = Quaternion.Identity;
        return new OwnedBoxShape(this, sz.ToJ());
    }
}
