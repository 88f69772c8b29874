/*
 * Counts what is alive in the running game and how much memory the process holds, so that two
 * moments of a soak can be set side by side. Measure walks the objects of the bound engine
 * context, then collects garbage and reads the memory, and returns it all as one record. GrowthBy
 * compares two records root by root, while LiveObjects folds the counts into the single number
 * that SoakResult.Growth tests. Measure reads EngineContext.Current, so it has to run where a
 * context is bound; SoakRun calls it through host.Run.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Automation;

/// <summary>Memory and live objects of the running game at one moment.</summary>
public sealed record SoakFigures(long ManagedBytes, long ResidentBytes, int SceneObjects, int Components, int Meshes, int Materials, int Textures, int Bodies, int Coroutines)
{
    /// <summary>Scene objects under each root (two levels deep), to say where a growth is.</summary>
    public IReadOnlyDictionary<string, int> ObjectsByRoot { get; init; } = new Dictionary<string, int>();

    /// <summary>The roots whose object count changed most from an earlier measurement, largest first.</summary>
    public string GrowthBy(SoakFigures earlier, int top = 6)
    {
        var diffs = new List<(string Root, int Change)>();
        foreach (var (root, count) in ObjectsByRoot)
        {
            // A root the earlier measurement did not have counts as 0 there, so a new root with 12
            // objects shows as +12.
            int change = count - (earlier.ObjectsByRoot.TryGetValue(root, out int was) ? was : 0);
            if (change != 0) diffs.Add((root, change));
        }
        // Roots that have since vanished are only in the earlier figures; one that held 7 objects
        // shows as -7.
        foreach (var (root, was) in earlier.ObjectsByRoot)
        {
            if (!ObjectsByRoot.ContainsKey(root)) diffs.Add((root, -was));
        }
        diffs.Sort((a, b) => Math.Abs(b.Change).CompareTo(Math.Abs(a.Change)));
        // Empty when no count changed, which SoakRun tests before it prints the list.
        return string.Join(", ", diffs.Take(top).Select(d => $"{d.Root} {d.Change:+0;-0}"));
    }

    /// <summary>Everything alive that a leak would pile up: scene objects, components and the headless resources they hold.</summary>
    public int LiveObjects => SceneObjects + Components + Meshes + Materials + Textures + Bodies + Coroutines;

    /// <summary>Measures the bound context after a full collection; objects under a root named <paramref name="skipRoot"/> (the measurer's own) are left out.</summary>
    public static SoakFigures Measure(string? skipRoot = null)
    {
        var ctx = EngineContext.Current;
        var transforms = EngineObject.FindObjectsOfType<Transform>(true);
        int objects = 0, skippedComponents = 0;
        var byRoot = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in transforms)
        {
            if (skipRoot is not null && t.Root.Name == skipRoot)
            {
                // Remembered because the component search further down covers the whole scene and
                // has to be corrected by this number.
                skippedComponents += t.GameObject.GetComponents<Component>().Length;
                continue;
            }
            objects++;
            var top = t;
            Transform? second = null;
            // Climbs to the root, with second trailing one level behind. For C in A/B/C it ends
            // with top A and second B, so C counts under "A/B"; the root A itself counts under
            // "A".
            while (top.Parent is { } p)
            {
                second = top;
                top = p;
            }
            string key = second is null ? top.Name : top.Name + "/" + second.Name;
            byRoot[key] = byRoot.TryGetValue(key, out int n) ? n + 1 : 1;
        }
        int components = EngineObject.FindObjectsOfType<Component>(true).Length - skippedComponents;
        // Compared by reference, so a mesh, material or texture shared by many objects counts
        // once.
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        foreach (var f in EngineObject.FindObjectsOfType<MeshFilter>(true))
        {
            if (f.SharedMesh is { } m) meshes.Add(m);
        }
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(true))
        {
            if (r.DrawnMesh is { } m) meshes.Add(m);
            foreach (var mat in r.SharedMaterials)
            {
                if (mat is null) continue;
                materials.Add(mat);
                if (mat.MainTexture is { } t) textures.Add(t);
            }
        }
        foreach (var c in EngineObject.FindObjectsOfType<Camera>(true))
        {
            if (c.TargetTexture is { } t) textures.Add(t);
        }
        // The first collection finds dead objects with finalizers, the wait lets those run, and
        // the second frees what they still held. Without this, garbage not yet collected would
        // look like growth.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(true);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        self.Refresh();
        // The working set covers the whole process, not just the managed heap. Bodies is the sum
        // of the physics world's BodyCount and StaticCount.
        return new SoakFigures(managed, self.WorkingSet64, objects, components, meshes.Count, materials.Count, textures.Count,
            ctx.Physics.BodyCount + ctx.Physics.StaticCount, ctx.Coroutines.Count) { ObjectsByRoot = byRoot };
    }

    public override string ToString() =>
        $"managed {Mb(ManagedBytes)}, resident {Mb(ResidentBytes)}, live objects {LiveObjects} ({SceneObjects} scene objects, {Components} components, " +
        $"{Meshes} meshes, {Materials} materials, {Textures} textures, {Bodies} physics bodies, {Coroutines} timed sequences)";

    /// <summary>
    /// Divides by 1024 * 1024, so 1572864 bytes give "1.5 MB", with a decimal point whatever the
    /// machine's culture.
    /// </summary>
    public static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
