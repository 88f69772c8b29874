/*
 * Gives game code a static way into the physics world of the current engine context. Nearly all
 * members forward straight to that world, so the settings and query results live there and nothing
 * is cached here. The query overloads differ mainly in how they shape their arguments: a ray is
 * split into origin and direction, a segment becomes a direction plus a length, and a sphere check
 * becomes an overlap count. Colliders moved from code since the last step need SyncTransforms
 * before a query if the query must see them.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>The physics world of the running game: gravity, the collision matrix and queries.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on each access, so a change of the current context takes effect on the next
    /// call. Don't store the result in a static field, or queries would keep reaching the old
    /// world.
    /// </summary>
    private static PhysicsWorld W => EngineContext.Current.Physics;

    /// <summary>
    /// Sets every bit except bit 2, so ray and sphere casts skip layer 2 unless the caller passes
    /// another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    /// <summary>
    /// This is a mask with the value 4, not the layer number 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Makes queries see colliders moved from code since the last step (the step does it anyway).</summary>
    public static void SyncTransforms() => W.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The length of the segment caps the cast: from (0,0,0) to (0,3,4) the limit is 5. The
        // direction is passed on unnormalised, and it is zero when both ends coincide.
        var d = end - start;
        return W.Raycast(start, d, out hit, d.Length(), layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider along the ray, nearest first (allocates; per-step code uses RaycastNonAlloc).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere (allocates; per-step code uses OverlapSphereNonAlloc).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The default mask is AllLayers, so unlike the casts above, overlap queries include layer 2 by
    /// default.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Only the count matters, so the world's own OneCollider buffer is passed and the caller needs
    /// no array.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.OverlapSphereNonAlloc(position, radius, W.OneCollider, layerMask, queryTriggerInteraction) > 0;
}

/// <summary>A ray from an origin along a direction (normalised).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero direction is kept as it is, because normalising it would divide by zero and give
        // NaN components. Otherwise (0,3,4) becomes (0,0.6,0.8). A default Ray skips this
        // constructor and also has a zero direction.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>
    /// Distance is in world units because the direction has unit length; a negative value gives a
    /// point behind the origin, and a zero direction gives the origin itself.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
