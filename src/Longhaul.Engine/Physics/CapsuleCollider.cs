/*
 * Supplies a capsule to the physics world, built along a fixed axis and turned to the chosen
 * direction by the returned rotation. Changing a dimension rebuilds the shape if the collider is
 * registered.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Longhaul.Engine;

/// <summary>A capsule along one local axis (Direction 0 = X, 1 = Y, 2 = Z); Height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public float Radius { get => radius; set { if (radius == value) return; radius = value; GeometryChanged(); } }

    public float Height { get => height; set { if (height == value) return; height = value; GeometryChanged(); } }

    public int Direction
    {
        get => direction;
        set
        {
            // Checked before storing, because the code below treats any value other than 0 or 1 as
            // Z.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            if (direction == value) return;
            direction = value;
            GeometryChanged();
        }
    }

    internal override Bounds LocalBounds
    {
        get
        {
            var size = new Vector3(radius * 2f);
            // The two caps alone span a full diameter, so the box is never shorter than that.
            float h = MathF.Max(height, radius * 2f);
            if (direction == 0) size.X = h; else if (direction == 1) size.Y = h; else size.Z = h;
            return new Bounds(center, size);
        }
    }

    internal override RigidBodyShape? CreateBaseShape(Vector3 lossyScale, out Vector3 c, out Quaternion rotation)
    {
        var s = Vector3.Abs(lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        // A capsule's cross-section stays round, so the larger of the two sideways scales sets the
        // radius.
        float radial = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(1e-3f, radius * radial);
        float h = height * axisScale;
        // The length left between the caps. With radius 0.5, height 2, direction Y and scale (1,
        // 3, 2), r is 1, h is 6 and the length is 4. A height below the diameter leaves 0.001,
        // practically a sphere.
        float length = MathF.Max(1e-3f, h - 2f * r);
        c = center * lossyScale;
        rotation = PhysicsMath.AxisRotation(direction);
        return new OwnedCapsuleShape(this, r, length);
    }
}
