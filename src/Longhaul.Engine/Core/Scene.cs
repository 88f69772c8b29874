/*
 * Keeps the ordered root transforms of one scene and the kind that decides whether its objects are
 * live. SceneManagerState fills a scene while it is Building, makes it Loaded on activation and
 * Unloaded after teardown. The root methods edit only this list, so the caller must keep each
 * transform's own scene and parent in step, as MoveToPersistent does.
 */
namespace Longhaul.Engine;

/// <summary>A set of root objects. Template stores and scenes still being built are not live.</summary>
public sealed class Scene
{
    private readonly List<Transform> roots = new();

    internal Scene(string name, SceneKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    internal SceneKind Kind { get; set; }

    /// <summary>Objects in a live scene run their callbacks and are found and drawn.</summary>
    public bool IsLive => Kind is SceneKind.Loaded or SceneKind.Persistent;

    public bool IsLoaded => Kind == SceneKind.Loaded;

    public int RootCount => roots.Count;

    /// <summary>
    /// The list itself, not a copy: take a snapshot before running code that may add or remove
    /// roots.
    /// </summary>
    internal List<Transform> RootList => roots;

    public GameObject[] GetRootGameObjects()
    {
        var result = new GameObject[roots.Count];
        for (int i = 0; i < roots.Count; i++) result[i] = roots[i].GameObject;
        return result;
    }

    internal void AddRoot(Transform t) => roots.Add(t);

    /// <summary>
    /// An index past either end is pulled in, so a too large one appends.
    /// </summary>
    internal void InsertRoot(Transform t, int index) => roots.Insert(Math.Clamp(index, 0, roots.Count), t);

    internal void RemoveRoot(Transform t) => roots.Remove(t);

    internal int RootIndexOf(Transform t) => roots.IndexOf(t);

    /// <summary>
    /// Exact, case-sensitive match; the first undestroyed root in list order wins.
    /// </summary>
    internal Transform? FindRoot(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.GameObject.IsDestroyed && name.SequenceEqual(r.GameObject.Name)) return r;
        }
        return null;
    }

    public override string ToString() => Name;
}

internal enum SceneKind
{
    Building,
    Loaded,
    Persistent,
    Templates,
    Unloaded,
}
