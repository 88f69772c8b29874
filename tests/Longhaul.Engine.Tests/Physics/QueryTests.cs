/*
 * Checks ray, sphere-cast and overlap queries against colliders of known size, so that the
 * expected distances can be worked out by hand. The theories take a kind from Kinds and pass it to
 * Make, which puts the top of that collider 1 above the given point, so one set of numbers serves
 * five different shapes. A TestHost is created before any collider and disposed when the test
 * ends. The alias P is needed because inside this namespace the plain name Physics means the
 * namespace, not the engine's static class.
 */
using System.Numerics;
using Longhaul.Engine;
using P = Longhaul.Engine.Physics;

namespace Longhaul.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>One collider of the given kind whose top surface is at y = 1 around x = 0, z = 0.</summary>
    private static Collider Make(string kind, Vector3 at)
    {
        var go = new GameObject(kind);
        go.Transform.Position = at;
        switch (kind)
        {
            case "box":
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(2, 2, 2);
                return b;
            case "sphere":
                var s = go.AddComponent<SphereCollider>();
                s.Radius = 1f;
                return s;
            case "capsule":
                // Lying along Z, radius 1: the top is still 1 above the centre.
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 1f;
                c.Height = 4f;
                c.Direction = 2;
                return c;
            case "mesh":
                // The grid is a flat sheet with no thickness, so the object itself is raised by 1
                // to bring the surface level with the tops of the solid shapes.
                go.Transform.Position = at + new Vector3(0, 1, 0);
                var m = go.AddComponent<MeshCollider>();
                m.SharedMesh = PhysicsScene.Grid(4, 1f);
                return m;
            case "scaled box":
                // Scale and size multiply: 0.5 × 4 is 2 high, so the top is 1 above the centre,
                // and 4 × 1 is 4 wide. A query that ignored the scale would find the top at 2.
                go.Transform.LocalScale = new Vector3(4, 0.5f, 4);
                var sb = go.AddComponent<BoxCollider>();
                sb.Size = new Vector3(1, 4, 1);
                return sb;
        }
        // A kind listed in Kinds without a case above fails here, instead of testing nothing.
        throw new ArgumentException(kind);
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule", "mesh", "scaled box" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RaycastDownHitsTheTopWithAnUpwardNormal(string kind)
    {
        using var t = new TestHost();
        var col = Make(kind, new Vector3(5, 0, 5));
        // For the mesh this ray runs exactly down a vertex shared by six triangles.
        Assert.True(P.Raycast(new Vector3(5, 10, 5), new Vector3(0, -2, 0), out var hit, 50f));
        Assert.Same(col, hit.Collider);
        // From y = 10 down to the top at y = 1 is 9 m. The direction passed in has length 2, so
        // this also shows that distance is in metres and not in multiples of the direction, which
        // would give 4.5.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(5, 1, 5), hit.Point) < 1e-3f, hit.Point.ToString());
        Assert.True(hit.Normal.Y > 0.999f, hit.Normal.ToString());
        Assert.Same(col.Transform, hit.Transform);
        // Make adds no Rigidbody, so the hit carries the collider's own transform and a null body.
        Assert.Null(hit.Rigidbody);
        // Too short a ray misses; a ray pointing away misses.
        Assert.False(P.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out _, 8.5f));
        Assert.False(P.Raycast(new Vector3(5, 10, 5), Vector3.UnitY, out _, 50f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OverlapSphereFindsTheColliderOnceAndOnlyWhenTouching(string kind)
    {
        using var t = new TestHost();
        var col = Make(kind, Vector3.Zero);
        var buffer = new Collider[8];
        // The sphere's lowest point is 1.4 - 0.5 = 0.9, just under the top at 1. The count must be
        // 1 for the mesh too, where the sphere touches several triangles of one collider.
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0, 1.4f, 0), 0.5f, buffer));
        Assert.Same(col, buffer[0]);
        // Raised to 1.6 the sphere ends at 1.1, which leaves a gap of 0.1 and no overlap.
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 1.6f, 0), 0.5f, buffer));
        Assert.Single(P.OverlapSphere(new Vector3(0, 1.4f, 0), 0.5f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SphereCastStopsWhereTheSphereTouches(string kind)
    {
        using var t = new TestHost();
        var col = Make(kind, Vector3.Zero);
        Assert.True(P.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out var hit, 50f));
        Assert.Same(col, hit.Collider);
        // Distance is how far the sphere's centre travels: it stops one radius above the top, at y
        // = 1.5, so 10 - 1.5 = 8.5. The hit point lies on the surface, at y = 1.
        Assert.Equal(8.5f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f, hit.Normal.ToString());
        Assert.Equal(1f, hit.Point.Y, 2);
    }

    [Fact]
    public void LayerMasksAndTriggerRulesChooseWhatQueriesSee()
    {
        using var t = new TestHost();
        var road = Make("box", Vector3.Zero);
        road.GameObject.Layer = LayerMask.NameToLayer("Road");
        // The trigger spans y = 4 to 6, straight above the road box, so a ray from y = 20 meets it
        // first unless the layer mask or the trigger rule leaves it out.
        var volume = Make("box", new Vector3(0, 5, 0));
        volume.IsTrigger = true;
        volume.GameObject.Name = "volume";
        int roadMask = LayerMask.GetMask("Road");
        var origin = new Vector3(0, 20, 0);

        Assert.True(P.Raycast(origin, -Vector3.UnitY, out var hit, 100f, LayerMask.Everything, QueryTriggerInteraction.Collide));
        Assert.Same(volume, hit.Collider);
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out hit, 100f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(road, hit.Collider);
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out hit, 100f, roadMask));
        Assert.Same(road, hit.Collider);
        Assert.False(P.Raycast(origin, -Vector3.UnitY, out _, 100f, LayerMask.GetMask("Traffic")));
        // A query that names no trigger rule falls back on this switch, so the ray now passes
        // through the volume and reaches the road.
        P.QueriesHitTriggers = false;
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out hit, 100f));
        Assert.Same(road, hit.Collider);
        P.QueriesHitTriggers = true;

        var hits = P.RaycastAll(origin, -Vector3.UnitY, 100f, LayerMask.Everything, QueryTriggerInteraction.Collide);
        // Nearest first: the volume's top at y = 6 is 14 m from the origin, the road's top at y =
        // 1 is 19 m.
        Assert.Equal(new Collider[] { volume, road }, Array.ConvertAll(hits, h => h.Collider!));
        // This sphere lies wholly inside the volume, which is not on the Road layer, and is well
        // clear of the road box, so the mask leaves nothing to find.
        Assert.Empty(P.OverlapSphere(new Vector3(0, 5, 0), 0.5f, roadMask));
        Assert.Single(P.OverlapSphere(new Vector3(0, 5, 0), 0.5f, LayerMask.Everything, QueryTriggerInteraction.Collide));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 5, 0), 0.5f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void RaycastNonAllocReportsEachColliderOnceNearestFirstAndSkipsOneItStartsIn()
    {
        using var t = new TestHost();
        var road = Make("mesh", Vector3.Zero);
        var far = Make("box", new Vector3(0, -5, 0));
        // The ray starts at the centre of this sphere, and a collider that contains the origin is
        // not reported. That leaves the mesh at y = 1 and the top of the far box at y = -4, so 9 m
        // and 14 m away.
        var inside = Make("sphere", new Vector3(0, 10, 0));
        var results = new RaycastHit[4];
        int n = P.RaycastNonAlloc(new Vector3(0, 10, 0), -Vector3.UnitY, results, 100f);
        // The ray meets the mesh at a vertex shared by several triangles, yet the mesh fills one
        // slot. The return value is the number of slots written, not the length of the array.
        Assert.Equal(2, n);
        Assert.Same(road, results[0].Collider);
        Assert.Same(far, results[1].Collider);
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(road, hit.Collider);
        Assert.NotSame(inside, hit.Collider);
    }

    [Fact]
    public void QueriesSeeBodiesWhereTheyAreAndAllocateNothing()
    {
        using var t = new TestHost();
        PhysicsScene.Ground();
        var rb = PhysicsScene.DynamicBox("Crate", new Vector3(3, 5, 0), Vector3.One);
        Assert.True(P.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(rb.Transform, hit.Transform);
        // Long enough for the crate to fall 4.5 m and settle. Its top is then at about y = 1, so a
        // hit there shows that queries follow the simulated body.
        t.Host.RunFor(2.0);
        Assert.True(P.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, out hit, 100f));
        Assert.Equal(1f, hit.Point.Y, 1);

        var buffer = new Collider[8];
        var hits = new RaycastHit[8];
        // The arrays are made once outside and the function is called directly, never turned into
        // a delegate, so the test adds no allocations of its own to the count.
        void Queries()
        {
            P.Raycast(new Vector3(3, 20, 0), -Vector3.UnitY, out _, 100f, LayerMask.Everything);
            P.SphereCast(new Vector3(3, 20, 0), 0.3f, -Vector3.UnitY, out _, 100f, LayerMask.Everything);
            P.OverlapSphereNonAlloc(new Vector3(3, 1, 0), 1f, buffer);
            P.RaycastNonAlloc(new Vector3(3, 20, 0), -Vector3.UnitY, hits, 100f);
        }
        // Warm-up rounds keep one-time allocations, such as those of a first call, out of the
        // measured loop.
        for (int i = 0; i < 10; i++) Queries();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void MovedStaticColliderIsFoundAtItsNewPlaceAfterAStepOrASync()
    {
        using var t = new TestHost();
        var box = Make("box", Vector3.Zero);
        box.Transform.Position = new Vector3(30, 0, 0);
        // No step runs between the move and the ray, so this call alone has to carry the new
        // transform to the physics world.
        P.SyncTransforms();
        Assert.True(P.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(box, hit.Collider);
        Assert.False(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f));
        box.Transform.Position = new Vector3(-30, 0, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // This time there is no explicit sync: stepping has to pick up both the move and the new
        // scale.
        t.Step(2);
        Assert.True(P.Raycast(new Vector3(-30, 10, 0), -Vector3.UnitY, out hit, 20f));
        // A size of 2 at scale 2 is 4 high, so the top is at y = 2 and the ray travels 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void CapsuleLiesAlongItsDirectionWithHeightIncludingTheCaps(int direction)
    {
        using var t = new TestHost();
        var go = new GameObject("Capsule");
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 4f;
        c.Direction = direction;
        var along = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        // Some axis at right angles to the capsule: Y serves for X and Z, and X serves when the
        // capsule stands along Y.
        var across = direction == 1 ? Vector3.UnitX : Vector3.UnitY;
        // From outside along the axis, the cap's tip is 2 m from the centre.
        Assert.True(P.Raycast(along * 10f, -along, out var hit, 20f));
        Assert.Equal(8f, hit.Distance, 2);
        // Across the axis it is only 0.5 m thick, and 1.5 m along it is still inside its length.
        Assert.True(P.Raycast(across * 10f + along * 1.4f, -across, out hit, 20f));
        Assert.Equal(9.5f, hit.Distance, 2);
        // The tip is at 4 / 2 = 2 m, so a ray at 2.1 m passes beyond it. If the caps were added on
        // top of the height, the tip would be at 2.5 m and this ray would hit.
        Assert.False(P.Raycast(across * 10f + along * 2.1f, -across, out _, 20f));
        Assert.Equal(4f, Vector3.Dot(c.Bounds.Size, along), 2);
    }
}
