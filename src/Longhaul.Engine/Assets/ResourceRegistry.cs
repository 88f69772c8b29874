namespace Longhaul.Engine;

/// <summary>
/// Templates and assets by resource path. A template is built once on first load, into a store
/// outside every scene (never updated or drawn); Instantiate copies it into the scene.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly EngineContext ctx;
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WeakReference<object>> released = new(StringComparer.Ordinal);

    internal ResourceRegistry(EngineContext ctx) => this.ctx = ctx;

    public void Register(string path, Func<object> factory) => factories[path] = factory;

    public bool IsRegistered(string path) => factories.ContainsKey(path);

    /// <summary>Whether the asset has been made and is held in the cache.</summary>
    public bool IsCached(string path) => cache.ContainsKey(path);

    public IEnumerable<string> Paths => factories.Keys;

    public T? Load<T>(string path) where T : class
    {
        if (cache.TryGetValue(path, out var cached)) return Cast<T>(cached);
        if (released.TryGetValue(path, out var weak) && weak.TryGetTarget(out var alive))
        {
            cache[path] = alive;
            released.Remove(path);
            return Cast<T>(alive);
        }
        if (!factories.TryGetValue(path, out var factory)) return null;
        var prev = ctx.Scenes.SwapCreationScene(ctx.Scenes.Templates);
        object built;
        try
        {
            built = factory();
        }
        finally
        {
            ctx.Scenes.SwapCreationScene(prev);
        }
        if (built is GameObject go) go.Name = TemplateName(path, go.Name);
        cache[path] = built;
        return Cast<T>(built);
    }

    private static string TemplateName(string path, string name)
    {
        if (!string.IsNullOrEmpty(name) && name != "New Game Object") return name;
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static T? Cast<T>(object o) where T : class
    {
        if (o is T t) return t;
        if (o is GameObject go && typeof(Component).IsAssignableFrom(typeof(T))) return go.GetComponent<T>();
        return null;
    }

    /// <summary>Lets go of cached assets; templates stay, assets still referenced by live objects survive the collector.</summary>
    public void UnloadUnusedAssets()
    {
        var keys = new List<string>();
        foreach (var (path, obj) in cache)
        {
            if (obj is not GameObject) keys.Add(path);
        }
        foreach (var k in keys)
        {
            released[k] = new WeakReference<object>(cache[k]);
            cache.Remove(k);
        }
    }
}

/// <summary>Resource facade.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => EngineContext.Current.Resources.Load<T>(path);

    public static GameObject? Load(string path) => EngineContext.Current.Resources.Load<GameObject>(path);

    public static void UnloadUnusedAssets() => EngineContext.Current.Resources.UnloadUnusedAssets();
}
