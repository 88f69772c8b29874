/*
 * Describes a sphere by centre and radius, reports changes through GeometryChanged, and builds the
 * scaled physics shape on request.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Longhaul.Engine;

/// <summary>A sphere; non-uniform scale uses the largest axis, as usual.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public float Radius { get => radius; set { if (radius == value) return; radius = value; GeometryChanged(); } }

    /// <summary>
    /// Bounds takes a full size, hence the doubled radius; no scale is applied.
    /// </summary>
    internal override Bounds LocalBounds => new(center, new Vector3(radius * 2f));

    internal override RigidBodyShape? CreateBaseShape(Vector3 lossyScale, out Vector3 c, out Quaternion rotation)
    {
        var s = Vector3.Abs(lossyScale);
        // Absolute values let mirrored scales work: radius 0.5 at scale (1, -3, 2) gives 1.5. The
        // floor prevents a zero-sized shape.
        float r = MathF.Max(1e-3f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        c = center * lossyScale;
        rotation = Quaternion.Identity;
        return new OwnedSphereShape(this, r);
    }
}
