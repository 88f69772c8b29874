using System.Numerics;
using Longhaul.Engine.Raylib;
using Xunit;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>Large meshes are reordered into grid cells; no triangle may be lost, doubled or placed outside its cell's bounds.</summary>
public sealed class MeshClusterTests
{
    /// <summary>A grid of quads over the two given axes, like the ground plane (optionally tilted onto another plane).</summary>
    private static (Vector3[] V, int[] T) Grid(int n, float size, int flatAxis)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float a = x * size / n - size / 2, b = z * size / n - size / 2, h = 0.1f * MathF.Sin(x + z);
                v[z * (n + 1) + x] = flatAxis switch { 0 => new Vector3(h, a, b), 1 => new Vector3(a, h, b), _ => new Vector3(a, b, h) };
            }
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                t.AddRange(new[] { i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2 });
            }
        return (v, t.ToArray());
    }

    [Theory]
    [InlineData(64, 1)]   // ground: cells over X and Z
    [InlineData(40, 2)]   // a wall: cells over X and Y
    [InlineData(33, 0)]   // odd size, cells over Y and Z
    public void Every_triangle_lands_once_in_a_cell_whose_bounds_hold_it(int n, int flatAxis)
    {
        var (v, t) = Grid(n, 200f, flatAxis);
        var idx = new ushort[t.Length];
        var clusters = GpuMesh.MakeClusters(v, t, idx);

        Assert.True(clusters.Length > 16, $"only {clusters.Length} cells");
        int next = 0;
        foreach (var c in clusters)
        {
            Assert.Equal(next, c.First);
            Assert.Equal(0, c.Count % 3);
            Assert.True(c.Count > 0);
            var min = c.Bounds.Min - new Vector3(1e-3f);
            var max = c.Bounds.Max + new Vector3(1e-3f);
            for (int i = c.First; i < c.First + c.Count; i++)
            {
                var p = v[idx[i]];
                Assert.True(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z, $"vertex {idx[i]} outside its cell");
            }
            next += c.Count;
        }
        Assert.Equal(t.Length, next);

        // The same triangles, same winding, in another order.
        static string Key(int a, int b, int c) => a < b && a < c ? $"{a},{b},{c}" : b < c ? $"{b},{c},{a}" : $"{c},{a},{b}";
        var before = new List<string>();
        var after = new List<string>();
        for (int i = 0; i < t.Length; i += 3)
        {
            before.Add(Key(t[i], t[i + 1], t[i + 2]));
            after.Add(Key(idx[i], idx[i + 1], idx[i + 2]));
        }
        before.Sort(StringComparer.Ordinal);
        after.Sort(StringComparer.Ordinal);
        Assert.Equal(before, after);

        // Cells are small: none spans more than a quarter of the mesh on a grid axis.
        foreach (var c in clusters)
        {
            var s = c.Bounds.Size;
            float span = flatAxis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
            Assert.True(span <= 200f / 4, $"cell spans {span}");
        }
    }
}
