using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;

namespace Longhaul.Game.Tests.Content.WorldKit;

/// <summary>
/// Meshes kept from one build of the world to the next: a replay hands back only what was recorded
/// under the same key at the same place, and a kept prop is drawn with the materials of the build
/// that asks for it.
/// </summary>
public class WorldMeshCacheTests
{
    public static TheoryData<string, string, string> Replays => new()
    {
        // recorded, replayed, which of the replayed come back from the record (1) or are made anew (0)
        { "a b c", "a b c", "111" },
        { "a b c", "a b", "11" },
        { "a b", "a b c d", "1100" },
        // Once the build goes another way, nothing after it is taken from the record, even a matching key.
        { "a b c", "a x c", "100" },
        { "a b c", "x a b c", "0000" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void AReplayTakesOnlyWhatWasRecordedUnderTheSameKeyInTheSameOrder(string recorded, string replayed, string expected)
    {
        using var h = new ContentHost();
        var cache = new WorldMeshCache();
        var first = new Dictionary<string, Mesh>();
        var run = cache.Run("Test");
        foreach (var k in recorded.Split(' ')) first[k] = run.Next(k, () => new Mesh { Name = k });

        var again = cache.Run("Test");
        var got = new System.Text.StringBuilder();
        foreach (var k in replayed.Split(' '))
        {
            var m = again.Next(k, () => new Mesh { Name = k });
            Assert.Equal(k, m.Name);
            got.Append(first.TryGetValue(k, out var old) && ReferenceEquals(old, m) ? '1' : '0');
        }
        Assert.Equal(expected, got.ToString());

        // What the replay made is what the next one gets.
        var third = cache.Run("Test");
        foreach (var k in replayed.Split(' ')) third.Next(k, () => throw new InvalidOperationException($"'{k}' was made again."));
    }

    [Fact]
    public void AKeptPropIsDrawnWithTheMaterialsOfTheBuildThatAsksForIt()
    {
        using var h = new ContentHost();
        var earlier = new WorldMaterials();
        var later = new WorldMaterials();
        var a = Scenery.House(earlier, new Vector3(10, 7, 9), 42);
        var b = Scenery.House(later, new Vector3(10, 7, 9), 42);
        var other = Scenery.House(later, new Vector3(10, 7, 9), 43);
        var bigger = Scenery.House(later, new Vector3(12, 7, 9), 42);

        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(ra.Length, rb.Length);
        for (int i = 0; i < ra.Length; i++)
        {
            Assert.Same(ra[i].GetComponent<MeshFilter>()!.SharedMesh, rb[i].GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Equal(ra[i].SharedMaterial!.Name, rb[i].SharedMaterial!.Name);
            Assert.Contains(ra[i].SharedMaterial!, earlier.All);
            Assert.Contains(rb[i].SharedMaterial!, later.All);
            Assert.DoesNotContain(rb[i].SharedMaterial!, earlier.All);
        }
        // Another seed or another size is another prop.
        Assert.NotSame(WallMesh(b), WallMesh(other));
        Assert.NotSame(WallMesh(b), WallMesh(bigger));
        Assert.NotEqual(WallMesh(b).Bounds.Size, WallMesh(bigger).Bounds.Size);
    }

    [Fact]
    public void EveryGameKeepsItsOwnMeshes()
    {
        Mesh first, second;
        using (var h = new ContentHost()) first = WallMesh(Scenery.House(new WorldMaterials(), new Vector3(10, 7, 9), 42));
        using (var h = new ContentHost()) second = WallMesh(Scenery.House(new WorldMaterials(), new Vector3(10, 7, 9), 42));
        Assert.NotSame(first, second);
        Assert.Equal(first.Vertices, second.Vertices);
    }

    private static Mesh WallMesh(GameObject prop) =>
        prop.Transform.Find("Wall")!.GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
}
