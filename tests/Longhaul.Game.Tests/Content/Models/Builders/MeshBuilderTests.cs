/*
 * Checks the geometry that MeshBuilder produces, without a host. Shapes pairs a label with a
 * drawing action for each primitive, and the theory builds every one twice, plain and mirrored
 * through Append, then tests winding, normals and enclosed volume. A separate fact covers texture
 * coordinates and vertex tint on a plain box.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Builders;

namespace Longhaul.Game.Tests.Content.Models.Builders;

/// <summary>The builders wind every face clockwise seen from outside, with matching normals, mirrored or not.</summary>
public class MeshBuilderTests
{
    public static IEnumerable<object[]> Shapes()
    {
        yield return new object[] { "box", (Action<MeshBuilder>)(b => b.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4))) };
        yield return new object[] { "frustum", (Action<MeshBuilder>)(b => b.Frustum(Vector3.Zero, new Vector3(2, 1, 3), 1.2f, 2f, -0.2f)) };
        yield return new object[] { "bevel box", (Action<MeshBuilder>)(b => b.BevelBox(Vector3.Zero, new Vector3(2.4f, 2, 2), 0.3f)) };
        yield return new object[] { "cylinder", (Action<MeshBuilder>)(b => b.Cylinder(new Vector3(0, 0, -1), new Vector3(0.2f, 0.5f, 1), 0.4f, 10)) };
        yield return new object[] { "cone", (Action<MeshBuilder>)(b => b.Cone(Vector3.Zero, new Vector3(0, 2, 0), 1f, 0f, 8)) };
        // The profile is concave at (0.6, 1), so filling it with a simple fan from (0, 0) would
        // include a reversed triangle.
        yield return new object[] { "extrusion", (Action<MeshBuilder>)(b => b.ExtrudeX(new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1.5f, 1), new Vector2(0.6f, 1), new Vector2(0.6f, 0) }, -1, 1)) };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FacesPointOutwardAndNormalsAgree(string shape, Action<MeshBuilder> draw)
    {
        foreach (bool mirror in new[] { false, true })
        {
            var b = new MeshBuilder();
            draw(b);
            MeshBuilder tested = b;
            if (mirror)
            {
                tested = new MeshBuilder();
                // A negative X scale turns every triangle inside out, so Append has to reverse the
                // winding and transform the normals to match; this pass fails if it does only one
                // of the two.
                tested.Append(b, Matrix4x4.CreateScale(-1, 1, 1));
            }
            var mesh = tested.ToMesh(shape);
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            Assert.True(mesh.TriangleCount > 0);
            // Each face's normal (the cross product of its winding) matches its stored normal, and over the
            // closed solid those normals point outwards: the divergence sum gives a positive volume.
            float volume = 0;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = v[t[i]];
                var c1 = v[t[i + 1]];
                var c2 = v[t[i + 2]];
                var n = Vector3.Cross(c1 - a, c2 - a);
                // A sliver with almost no area has no dependable direction, and normalising a zero
                // vector would give NaN.
                if (n.LengthSquared() < 1e-12f) continue;
                // A dot product above 0.99 allows about 8° between the two, so normals smoothed
                // across a sharp edge fail as well as flipped ones.
                Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[t[i]]) > 0.99f, $"{shape} mirror={mirror}: normal disagrees with winding");
                // Each term is six times the signed volume of the tetrahedron from the origin to
                // the face. Over a closed solid the sum does not depend on where the solid stands:
                // a 2 × 1 × 4 box gives 48, or -48 when wound inwards.
                volume += Vector3.Dot(a, Vector3.Cross(c1, c2));
            }
            Assert.True(volume > 0, $"{shape} mirror={mirror}: faces point inwards ({volume})");
        }
    }

    [Fact]
    public void UvsAreBoxProjectedInMetres_AndTintIsKept()
    {
        var b = new MeshBuilder { UvScale = 1f, Tint = new Color32(10, 20, 30, 255) };
        b.Box(Vector3.Zero, new Vector3(2, 2, 2));
        var mesh = b.ToMesh("uv");
        float maxU = mesh.Uv.Max(u => u.X), minU = mesh.Uv.Min(u => u.X);
        // With UvScale 1 a 2 m box must span exactly 2 texture units.
        Assert.Equal(2f, maxU - minU, 3);
        Assert.All(mesh.Colors, c => Assert.Equal(new Color32(10, 20, 30, 255), c));
    }
}
