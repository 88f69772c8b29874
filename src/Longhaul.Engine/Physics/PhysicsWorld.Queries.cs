/*
 * Answers ray, sphere-overlap, sphere-sweep and closest-point questions against the colliders in
 * the library's tree. The layer and trigger queries check their input, call BeginQuery to flush
 * and to set the mask and trigger choice, and then search the tree. Single-hit casts hand the tree
 * cached filter delegates, while the buffer queries collect raw candidates and run Accepts on them
 * themselves. The filter fields, the candidate list and the hit scratch list are shared by the
 * whole world, so one query has to finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Longhaul.Engine;

public sealed partial class PhysicsWorld
{
    // Query filters are cached delegates reading these fields, so a query allocates nothing.
    private int queryMask;
    private bool queryTriggers;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<RaycastHit> hitScratch = new(32);
    internal readonly Collider[] OneCollider = new Collider[1];

    /// <summary>
    /// Decides whether a tree entry counts for the current query, from the fields BeginQuery set.
    /// The mask holds one bit per layer: a collider on layer 3 passes only if bit 8 (1 &lt;&lt; 3)
    /// is set.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (!c.registered) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        return (queryMask & (1 << c.GameObject.Layer)) != 0;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a shape does not hit it.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    private static bool SweepPostFilter(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Has to run before the tree is searched: the filters read the mask and trigger flag stored
    /// here, and would otherwise answer with those of the previous query.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction qti)
    {
        Flush();
        queryMask = layerMask;
        queryTriggers = qti switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    /// <summary>
    /// Normalises the direction so that the library's lambda is a distance in world units. Returns
    /// false for a zero, NaN or infinite direction and for a negative or NaN distance.
    /// </summary>
    private static bool PrepareRay(Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length, for which each comparison is
        // false, is rejected too.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        // Only positive infinity gets here, the default of the public casts; it becomes a large
        // finite length.
        if (!float.IsFinite(maxDistance)) maxDistance = 1e9f;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(direction, ref maxDistance, out var dir) || !PhysicsMath.IsFinite(origin)) return false;
        BeginQuery(layerMask, qti);
        if (!JWorld.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape s || lambda > maxDistance) return false;
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToN();
        return true;
    }

    /// <summary>Every collider along the ray (the nearest hit of each), nearest first, into the buffer.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareRay(direction, ref maxDistance, out var dir) || !PhysicsMath.IsFinite(origin)) return 0;
        BeginQuery(layerMask, qti);
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        var o = origin.ToJ();
        var d = dir.ToJ();
        // This search takes no length or filter, so the loop below applies the layer, trigger and
        // distance rules itself.
        JWorld.DynamicTree.Query(ref sink, in o, in d);
        hitScratch.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!Accepts(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // Drops shapes the ray starts inside, as RayPostFilter does for the single cast; the
            // negated form drops a NaN lambda as well.
            if (!(lambda > 0f) || lambda > maxDistance) continue;
            var owner = ((IColliderShape)proxy).Owner;
            int existing = -1;
            // A collider may own many shapes, such as the triangles of a mesh, so hits are merged
            // by owner and the nearest is kept. Hits at 7 and then 4 on one collider leave a
            // single entry at 4.
            for (int k = 0; k < hitScratch.Count; k++)
            {
                if (ReferenceEquals(hitScratch[k].Collider, owner)) { existing = k; break; }
            }
            var h = new RaycastHit { Collider = owner, Distance = lambda, Point = origin + dir * lambda, Normal = normal.ToN() };
            if (existing < 0) hitScratch.Add(h);
            else if (lambda < hitScratch[existing].Distance) hitScratch[existing] = h;
        }
        candidates.Clear();
        // Insertion sort: few hits, and no comparer delegate to allocate.
        for (int i = 1; i < hitScratch.Count; i++)
        {
            var h = hitScratch[i];
            int j = i - 1;
            // The strict comparison leaves hits at equal distance in the order they were found.
            while (j >= 0 && hitScratch[j].Distance > h.Distance)
            {
                hitScratch[j + 1] = hitScratch[j];
                j--;
            }
            hitScratch[j + 1] = h;
        }
        // Cut only after sorting, so a buffer that is too small loses the farthest hits.
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        // At most 256 colliders are returned; as the buffer is filled from sorted hits, those are
        // the nearest ones.
        var buffer = new RaycastHit[256];
        int n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask, qti);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>Colliders touching the sphere, each once, into the buffer; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // A radius of zero is allowed and acts as a point test; negative or NaN radii find
        // nothing.
        if (!(radius >= 0f) || !PhysicsMath.IsFinite(center)) return 0;
        BeginQuery(layerMask, qti);
        candidates.Clear();
        var sink = new ProxySink { List = candidates };
        var c = center.ToJ();
        var box = new JBoundingBox(new JVector(center.X - radius, center.Y - radius, center.Z - radius),
            new JVector(center.X + radius, center.Y + radius, center.Z + radius));
        JWorld.DynamicTree.Query(ref sink, in box);
        // The support shape gets a radius of at least 0.0001, so a zero radius still gives the
        // overlap test a small ball to work with.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        int n = 0;
        // Stops as soon as the buffer is full. Candidates come in tree order, so which colliders
        // make it into a short buffer has nothing to do with distance.
        for (int i = 0; i < candidates.Count && n < results.Length; i++)
        {
            var proxy = candidates[i];
            if (!Accepts(proxy)) continue;
            var owner = ((IColliderShape)proxy).Owner;
            bool seen = false;
            // The filled part of the buffer doubles as the list of colliders already found, which
            // keeps one with several shapes from being counted twice.
            for (int k = 0; k < n; k++)
            {
                if (ReferenceEquals(results[k], owner)) { seen = true; break; }
            }
            if (seen) continue;
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in data.Orientation, in c, in data.Position)) continue;
            results[n++] = owner;
        }
        candidates.Clear();
        return n;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        // Returns at most 256 colliders, in tree order.
        var buffer = new Collider[256];
        int n = OverlapSphereNonAlloc(center, radius, buffer, layerMask, qti);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>Sweeps a sphere along the ray; the hit point is on the collider that stopped it.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.Everything, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Unlike the overlap query, a sweep needs a radius above zero.
        if (!(radius > 0f) || !PrepareRay(direction, ref maxDistance, out var dir) || !PhysicsMath.IsFinite(origin)) return false;
        BeginQuery(layerMask, qti);
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!JWorld.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out var proxy,
                out _, out var pointB, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape s || lambda > maxDistance) return false;
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = pointB.ToN();
        // The library's normal points from the sphere into the hit shape; report it facing back.
        var n = normal.ToN();
        // A normal with a positive dot product points along the sweep, so it is negated; one that
        // already faces back is kept.
        hit.Normal = Vector3.Dot(n, dir) > 0f ? -n : n;
        return true;
    }

    /// <summary>
    /// Finds the nearest point over the collider's shapes. The position itself comes back when the
    /// collider is unregistered, has no shapes or contains the position, so a caller cannot tell
    /// these cases apart by the result.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        Flush();
        if (!c.registered || c.shapes.Count == 0) return position;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var p = position.ToJ();
        float best = float.MaxValue;
        Vector3 result = position;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var shape = c.shapes[i];
            ref var data = ref shape.RigidBody.Data;
            // Distance returns false when the point and the shape overlap; one such shape settles
            // the answer, whatever the others gave.
            if (!NarrowPhase.Distance(in point, in shape, in identity, in data.Orientation, in p, in data.Position,
                    out _, out var pb, out _, out float dist))
                return position; // inside
            if (dist < best)
            {
                best = dist;
                result = pb.ToN();
            }
        }
        return result;
    }
}
