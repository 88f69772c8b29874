/*
 * Checks the accessory placement tables against the real truck models. Rows turns each table row
 * into a test case, and the theory spawns that truck, fits the accessory and flattens both into
 * world-space geometry. Triangles supplies the faces for the contact test, which compares bounding
 * boxes through BoxGap. Points supplies the corners for the visibility test, which sends rays
 * through Blocked and Hits. All of it is measured in the pose the truck has straight after
 * spawning, with no frames run.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Gallery;

namespace Longhaul.Game.Tests.Content.Catalogue;

/// <summary>
/// Every placement row puts its accessory on its truck: some corner of it lies on the cab or chassis
/// surface (within 3 cm), and most of it can be seen from outside (it is not buried in the shell).
/// </summary>
public class AccessoryPlacementTests
{
    public static IEnumerable<object[]> Rows()
    {
        foreach (var slot in new[] { "Top", "Middle", "Bottom" })
        {
            foreach (var r in PlacementTables.ForSlot(slot)) yield return new object[] { slot, r.truck, r.item };
        }
    }

    [Fact]
    public void TablesHoldTheRowsTheCustomisationOffers()
    {
        Assert.Equal(14, PlacementTables.TopItemsPos.Length);
        Assert.Equal(16, PlacementTables.MiddleItemsPos.Length);
        Assert.Equal(21, PlacementTables.BottomItemsPos.Length);
        Assert.Null(PlacementTables.Find("Middle", "Daf", 3));
        Assert.Null(PlacementTables.Find("Top", "volvo", 1));
        var a = PlacementTables.Find("Middle", "Mercedes", 1)!;
        var b = PlacementTables.Find("Middle", "Mercedes", 2)!;
        // Items 1 and 2 in this slot must share one pose, so editing one row means editing the
        // other.
        Assert.Equal(a.pos, b.pos);
        Assert.Equal(a.rot, b.rot);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void AccessorySitsOnTheTruck(string slot, string truck, int item)
    {
        using var h = new ContentHost();
        var go = h.Spawn("Truck/" + truck);
        var acc = GalleryPaint.Fit(go, truck, slot, item)!;
        Assert.NotNull(acc);

        // The accessory's own subtree is left out, or it would count as touching itself and would
        // block its own rays.
        var shell = Triangles(go.Transform, skip: acc.Transform);
        var points = Points(acc.Transform);
        Assert.NotEmpty(points);

        // Touching: some face of the accessory reaches within 3 cm of some face of the truck.
        var accTris = Triangles(acc.Transform, skip: null);
        var accMin = new Vector3(float.MaxValue);
        var accMax = new Vector3(float.MinValue);
        foreach (var t in accTris) { accMin = Vector3.Min(accMin, t.Min); accMax = Vector3.Max(accMax, t.Max); }
        const float touch = 0.03f;
        // A truck face further than 3 cm from the box around the whole accessory cannot be nearer
        // to any single face in it, so this filter spares the pairwise loop below without losing a
        // contact.
        var near = shell.FindAll(t => BoxGap(t.Min, t.Max, accMin, accMax) <= touch);
        float nearest = float.MaxValue;
        foreach (var a in accTris)
        {
            foreach (var t in near) nearest = MathF.Min(nearest, BoxGap(a.Min, a.Max, t.Min, t.Max));
            if (nearest <= touch) break;
        }
        Assert.True(nearest <= touch, $"{truck} {slot}/{item} floats {(near.Count == 0 ? BoxGap(accMin, accMax, accMin, accMax) : nearest):0.000} m away from the truck");

        // Seen from outside: a sample corner is exposed when a ray from it in one of five directions
        // leaves the truck without crossing any of its faces.
        var dirs = new[] { Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX };
        // Takes roughly 40 corners however dense the mesh is: 1000 points give a step of 25 and 40
        // samples, while fewer than 80 points give a step of 1 and all are used.
        int step = Math.Max(1, points.Count / 40), exposed = 0, sampled = 0;
        for (int i = 0; i < points.Count; i += step)
        {
            sampled++;
            foreach (var d in dirs)
            {
                // The ray starts 5 mm off the corner, so that a truck face the corner rests on
                // does not block it at once. One free direction is enough.
                if (!Blocked(points[i] + d * 0.005f, d, shell)) { exposed++; break; }
            }
        }
        Assert.True(exposed >= sampled * 0.5f, $"{truck} {slot}/{item} is buried: {exposed} of {sampled} sample corners visible");
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Min, Vector3 Max);

    /// <summary>
    /// Collects world-space triangles with their bounds, depth first. A non-null skip means the
    /// truck is being read: that subtree and the named parts (wheels, lights, interior, shadow,
    /// wiper) are dropped with all their children, so touching only those does not count as sitting
    /// on the truck. With skip null no name is filtered. An object switched off adds no faces
    /// itself, but its children are still visited.
    /// </summary>
    private static List<Tri> Triangles(Transform root, Transform? skip)
    {
        var list = new List<Tri>(8000);
        void Walk(Transform t)
        {
            if (t == skip) return;
            string n = t.GameObject.Name;
            if (skip is not null && n is "Wheel Models" or "Lights" or "Interior" or "Shadow" or "Wiper") return;
            var mesh = t.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is not null && t.GameObject.ActiveSelf)
            {
                var m = t.LocalToWorldMatrix;
                var v = mesh.Vertices;
                var idx = mesh.Triangles;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    var a = Vector3.Transform(v[idx[i]], m);
                    var b = Vector3.Transform(v[idx[i + 1]], m);
                    var c = Vector3.Transform(v[idx[i + 2]], m);
                    list.Add(new Tri(a, b, c, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c))));
                }
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return list;
    }

    private static List<Vector3> Points(Transform root)
    {
        var list = new List<Vector3>();
        foreach (var mf in root.GameObject.GetComponentsInChildren<MeshFilter>(true))
        {
            if (mf.SharedMesh is null) continue;
            var m = mf.Transform.LocalToWorldMatrix;
            foreach (var v in mf.SharedMesh.Vertices) list.Add(Vector3.Transform(v, m));
        }
        return list;
    }

    /// <summary>
    /// Distance between two axis-aligned boxes, 0 when they touch or overlap. On each axis at most
    /// one difference is positive; gaps of 0.03 in X and 0.04 in Y give 0.05. It never exceeds the
    /// true distance between the faces inside the boxes.
    /// </summary>
    private static float BoxGap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB)
    {
        var d = Vector3.Max(Vector3.Max(minA - maxB, minB - maxA), Vector3.Zero);
        return d.Length();
    }

    private static bool Blocked(Vector3 o, Vector3 d, List<Tri> tris)
    {
        foreach (var t in tris)
        {
            // Quick reject: the ray runs along one axis.
            if (d.X == 0 && (o.X < t.Min.X || o.X > t.Max.X)) continue;
            if (d.Y == 0 && (o.Y < t.Min.Y || o.Y > t.Max.Y)) continue;
            if (d.Z == 0 && (o.Z < t.Min.Z || o.Z > t.Max.Z)) continue;
            if (Hits(o, d, t.A, t.B, t.C)) return true;
        }
        return false;
    }

    /// <summary>
    /// Ray against triangle by the Möller–Trumbore method: u and v are the hit's barycentric
    /// coordinates, and the last product is the distance along d, which must lie ahead of o. Taking
    /// the absolute determinant makes faces block from either side; a value near zero means the ray
    /// runs parallel to the face, and is rejected before the division.
    /// </summary>
    private static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        return Vector3.Dot(e2, q) * inv > 0;
    }
}
