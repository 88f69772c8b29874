using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longhaul.Engine;

/// <summary>
/// A static triangle mesh (roads, terrain, ramps). It never moves with a rigid body: under one it is
/// kept in place as static geometry that follows its transform.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;

    [NonSerialized] private TriangleMesh? built;
    [NonSerialized] private int builtVersion = -1;
    [NonSerialized] private Mesh? builtMesh;
    [NonSerialized] private Vector3 builtScale;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { if (ReferenceEquals(sharedMesh, value)) return; sharedMesh = value; GeometryChanged(); }
    }

    internal override Bounds LocalBounds => sharedMesh?.Bounds ?? default;

    internal override RigidBodyShape? CreateBaseShape(Vector3 lossyScale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>The triangle mesh in the object's unscaled frame (scale baked in), rebuilt when the mesh or scale changes.</summary>
    internal TriangleMesh? GetTriangleMesh(Vector3 lossyScale)
    {
        var mesh = sharedMesh;
        if (mesh is null || mesh.TriangleCount == 0) return null;
        if (built is not null && ReferenceEquals(builtMesh, mesh) && builtVersion == mesh.Version && builtScale == lossyScale) return built;
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = (src[i] * lossyScale).ToJ();
        var tris = mesh.Triangles;
        // Mirroring scale flips the winding, so the faces keep pointing the way the mesh says.
        bool flip = lossyScale.X * lossyScale.Y * lossyScale.Z < 0;
        var idx = new int[tris.Length - tris.Length % 3];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            idx[i] = tris[i];
            idx[i + 1] = flip ? tris[i + 2] : tris[i + 1];
            idx[i + 2] = flip ? tris[i + 1] : tris[i + 2];
        }
        built = new TriangleMesh(verts, idx, ignoreDegenerated: true);
        builtMesh = mesh;
        builtVersion = mesh.Version;
        builtScale = lossyScale;
        return built;
    }
}
