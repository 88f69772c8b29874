using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.WorldKit;

/// <summary>What a prop's geometry depends on: its kind and the numbers it was asked for.</summary>
public readonly record struct PropKey(string Kind, Vector3 Size, float Extra, int Seed);

/// <summary>
/// The world's generated meshes, kept per game context so a second build of the same world (back to
/// the menu and on the road again) hands out the meshes of the first instead of making them again.
/// Every mesh here is a pure function of how it was asked for, and nothing edits it afterwards.
/// </summary>
/// <remarks>
/// Props are found by their <see cref="PropKey"/>, so identical props share their meshes within a
/// build too. Meshes whose inputs are large (road ribbons) are found by their place in a build's
/// sequence instead (<see cref="Run"/>): the same world asks for them in the same order, and a name
/// that does not match what was recorded there throws the rest of that record away.
/// </remarks>
public sealed class WorldMeshCache
{
    private static readonly ContextStatic<WorldMeshCache> current = new();

    private readonly Dictionary<PropKey, List<(string Material, Mesh Mesh)>> props = new();
    private readonly Dictionary<string, List<(string Key, Mesh Mesh)>> runs = new(StringComparer.Ordinal);

    /// <summary>The cache of the bound context.</summary>
    public static WorldMeshCache Current => current.Value ??= new WorldMeshCache();

    /// <summary>Props baked so far (for tests and figures).</summary>
    public int PropCount => props.Count;

    /// <summary>
    /// A prop's object, its meshes baked on first use by <paramref name="parts"/> and drawn with the
    /// materials of <paramref name="m"/> (matched by name, so any build's materials can use them).
    /// </summary>
    internal GameObject Prop(WorldMaterials m, PropKey key, string name, string layer, Func<KitParts> parts)
    {
        if (!props.TryGetValue(key, out var baked))
        {
            var list = parts().Bake(name);
            baked = new List<(string, Mesh)>(list.Count);
            foreach (var (mat, mesh) in list) baked.Add((mat.Name, mesh));
            props[key] = baked;
        }
        var withMaterials = new List<(Material, Mesh)>(baked.Count);
        foreach (var (mat, mesh) in baked) withMaterials.Add((m.Named(mat), mesh));
        return KitParts.Emit(name, withMaterials, layer);
    }

    /// <summary>A build's sequence of meshes under a name, replayed from the start.</summary>
    public MeshRun Run(string name)
    {
        if (!runs.TryGetValue(name, out var list)) runs[name] = list = new List<(string, Mesh)>();
        return new MeshRun(list);
    }
}

/// <summary>One build's pass over a recorded sequence of meshes: each call takes the next one or makes it.</summary>
public sealed class MeshRun
{
    private readonly List<(string Key, Mesh Mesh)> recorded;
    private int next;

    internal MeshRun(List<(string Key, Mesh Mesh)> recorded) => this.recorded = recorded;

    /// <summary>Meshes handed out again rather than made.</summary>
    public int Reused { get; private set; }

    /// <summary>The next mesh of the sequence if it was recorded under the same key, else a new one from <paramref name="make"/>.</summary>
    public Mesh Next(string key, Func<Mesh> make)
    {
        if (next < recorded.Count)
        {
            var (k, m) = recorded[next];
            if (k == key)
            {
                next++;
                Reused++;
                return m;
            }
            // The build went another way from here: what follows no longer applies.
            recorded.RemoveRange(next, recorded.Count - next);
        }
        var made = make();
        recorded.Add((key, made));
        next++;
        return made;
    }
}
