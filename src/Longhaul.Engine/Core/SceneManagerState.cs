using System.Collections;

namespace Longhaul.Engine;

/// <summary>Builds a scene: creates its objects and yields progress from 0 to 1 as it goes.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>Scenes, scene loading, object look-up and deferred destruction for one engine context.</summary>
public sealed class SceneManagerState
{
    private readonly EngineContext ctx;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<(EngineObject Obj, double At)> delayedDestroys = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<EngineObject> destroyBatch = new();
    private string? pendingLoad;
    private AsyncOperation? asyncLoad;
    private Scene? buildingScene;
    private IEnumerator<float>? buildingSteps;

    internal SceneManagerState(EngineContext ctx)
    {
        this.ctx = ctx;
        Persistent = new Scene("DontDestroyOnLoad", SceneKind.Persistent);
        Templates = new Scene("Templates", SceneKind.Templates);
        ActiveScene = new Scene("Untitled", SceneKind.Loaded);
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    internal Scene Persistent { get; }

    internal Scene Templates { get; }

    /// <summary>Where new objects go: the scene being built, the template store, or the active scene.</summary>
    internal Scene CreationScene => creationOverride ?? ActiveScene;

    private Scene? creationOverride;

    internal Scene? SwapCreationScene(Scene? scene)
    {
        var previous = creationOverride;
        creationOverride = scene;
        return previous;
    }

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>A scene is being built in the background (<see cref="LoadSceneAsync"/>).</summary>
    public bool IsLoadingAsync => asyncLoad is not null;

    public IEnumerable<string> RegisteredNames => builders.Keys;

    internal IEnumerable<Scene> LiveScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame (or the start of the next).</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Builds a scene a little each frame; it replaces the current scene when done.</summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        AbandonBuild();
        var op = new AsyncOperation();
        asyncLoad = op;
        buildingScene = new Scene(name, SceneKind.Building);
        var prev = SwapCreationScene(buildingScene);
        try
        {
            buildingSteps = builder(buildingScene).GetEnumerator();
        }
        finally
        {
            SwapCreationScene(prev);
        }
        return op;
    }

    /// <summary>Runs a load now, to the end: the old scene is unloaded and the new one activated.</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        AbandonBuild();
        var scene = new Scene(name, SceneKind.Building);
        var prev = SwapCreationScene(scene);
        try
        {
            foreach (var _ in builder(scene)) { }
        }
        finally
        {
            SwapCreationScene(prev);
        }
        Activate(scene);
    }

    private void AbandonBuild()
    {
        if (buildingScene is null) return;
        buildingSteps?.Dispose();
        foreach (var root in buildingScene.RootList.ToArray()) DestroyHierarchy(root.GameObject, false);
        buildingScene = null;
        buildingSteps = null;
        asyncLoad = null;
    }

    /// <summary>End of frame: a LoadScene asked for during the frame replaces the scene now.</summary>
    internal void ProcessEndOfFrameLoad()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadSceneNow(name);
    }

    /// <summary>Frame phase: a pending LoadScene runs to the end; an async load builds one more step.</summary>
    internal void ProcessPendingLoad()
    {
        if (pendingLoad is not null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            LoadSceneNow(name);
            return;
        }
        if (buildingScene is null || buildingSteps is null) return;
        var prev = SwapCreationScene(buildingScene);
        bool more;
        try
        {
            // A step budget keeps frames short while still finishing large scenes in reasonable time.
            long budgetEnd = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 125;
            do
            {
                more = buildingSteps.MoveNext();
                if (more && asyncLoad is not null) asyncLoad.Progress = Math.Clamp(buildingSteps.Current, 0f, 0.9f);
            }
            while (more && !ctx.Options.Deterministic && System.Diagnostics.Stopwatch.GetTimestamp() < budgetEnd);
        }
        finally
        {
            SwapCreationScene(prev);
        }
        if (more) return;
        var scene = buildingScene;
        var op = asyncLoad;
        buildingSteps.Dispose();
        buildingScene = null;
        buildingSteps = null;
        asyncLoad = null;
        Activate(scene);
        if (op is not null)
        {
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private void Activate(Scene scene)
    {
        // The new scene is the active one before the old one unloads, so what OnDisable/OnDestroy
        // create lands in it (and wakes with it) instead of in a scene that is going away.
        ActiveScene = scene;
        foreach (var old in loaded.ToArray()) Unload(old);
        loaded.Clear();
        scene.Kind = SceneKind.Loaded;
        loaded.Add(scene);
        foreach (var root in scene.RootList.ToArray())
        {
            RegisterTags(root);
            ctx.Behaviours.RefreshActive(root);
        }
        SceneLoaded?.Invoke(scene);
    }

    private void RegisterTags(Transform t)
    {
        var go = t.GameObject;
        if (go.Tag != TagRegistry.Untagged) ctx.Tags.Retag(go, go.Tag, go.Tag);
        for (int i = 0; i < t.ChildCount; i++) RegisterTags(t.GetChild(i));
    }

    private void Unload(Scene scene)
    {
        DestroyScene(scene);
        scene.Kind = SceneKind.Unloaded;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>At quit: the loaded scenes and the persistent one are torn down with their callbacks.</summary>
    internal void UnloadAllForQuit()
    {
        AbandonBuild();
        foreach (var s in loaded.ToArray()) DestroyScene(s);
        DestroyScene(Persistent);
    }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Transform.Parent is not null || ReferenceEquals(root.Scene, Persistent)) return;
        bool wasLive = root.Scene.IsLive;
        root.Scene.RemoveRoot(root.Transform);
        Transform.SetSceneRecursive(root.Transform, Persistent);
        Persistent.AddRoot(root.Transform);
        // Kept from a scene still being built: it is live from now on, so it wakes now.
        if (!wasLive)
        {
            RegisterTags(root.Transform);
            ctx.Behaviours.RefreshActive(root.Transform);
        }
    }

    /// <summary>Finds by slash-separated path from the roots of the live scenes; inactive objects too.</summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var span = path.AsSpan();
        if (span[0] == '/') span = span[1..];
        int slash = span.IndexOf('/');
        var rootName = slash < 0 ? span : span[..slash];
        // Builder code looks in the scene it is building first, so it can wire up what it just made.
        var building = creationOverride is { Kind: SceneKind.Building } b ? b : null;
        for (int s = building is null ? 0 : -1; s <= loaded.Count; s++)
        {
            var scene = s < 0 ? building! : s < loaded.Count ? loaded[s] : Persistent;
            var list = scene.RootList;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.GameObject.IsDestroyed || !rootName.SequenceEqual(r.GameObject.Name)) continue;
                if (slash < 0) return r.GameObject;
                var found = FindBelow(r, span[(slash + 1)..]);
                if (found is not null) return found.GameObject;
            }
        }
        return null;
    }

    private static Transform? FindBelow(Transform t, ReadOnlySpan<char> rest)
    {
        while (true)
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            var child = t.FindChildSpan(name);
            if (child is null) return null;
            if (slash < 0) return child;
            t = child;
            rest = rest[(slash + 1)..];
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var scene in LiveScenes())
        {
            foreach (var root in scene.RootList)
            {
                var c = root.GameObject.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var result = new List<T>();
        foreach (var scene in LiveScenes())
        {
            foreach (var root in scene.RootList) result.AddRange(root.GameObject.GetComponentsInChildren<T>(includeInactive));
        }
        return result.ToArray();
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, ctx.Time.GameTimeDouble + delay));
            return;
        }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>End-of-frame phase: destroys what was asked for this frame and delayed destroys now due.</summary>
    internal void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            // Forward, keeping order: objects due in the same frame go in the order they were asked for.
            int w = 0;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                var (obj, at) = delayedDestroys[i];
                if (ctx.Time.GameTimeDouble + 1e-9 < at)
                {
                    delayedDestroys[w++] = delayedDestroys[i];
                    continue;
                }
                if (!obj.DestroyPending && !obj.IsDestroyed)
                {
                    obj.DestroyPending = true;
                    destroyQueue.Add(obj);
                }
            }
            delayedDestroys.RemoveRange(w, delayedDestroys.Count - w);
        }
        for (int guard = 0; guard < 8 && destroyQueue.Count > 0; guard++)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var obj in destroyBatch) DestroyNow(obj);
        }
        destroyBatch.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyHierarchy(go, true);
                break;
            case Transform t:
                DestroyHierarchy(t.GameObject, true);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        var go = c.GameObjectOrNull;
        if (c is Behaviour b) ctx.Behaviours.DestroyBehaviour(b, true);
        c.IsDestroyed = true;
        go?.components.Remove(c);
    }

    /// <summary>OnDisable through the hierarchy, then OnDestroy, then the objects are gone.</summary>
    private void DestroyHierarchy(GameObject root, bool callbacks)
    {
        if (root.IsDestroyed) return;
        var all = RentList();
        try
        {
            Gather(root.Transform, all);
            DestroyGathered(all, callbacks);
            DetachRoot(root);
        }
        finally
        {
            ReturnList(all);
        }
    }

    /// <summary>Unloads a whole scene: OnDisable for every object first, then OnDestroy for every object.</summary>
    private void DestroyScene(Scene scene)
    {
        var all = RentList();
        var roots = scene.RootList.ToArray();
        try
        {
            foreach (var root in roots)
            {
                if (!root.GameObject.IsDestroyed) Gather(root, all);
            }
            DestroyGathered(all, true);
            foreach (var root in roots) DetachRoot(root.GameObject);
        }
        finally
        {
            ReturnList(all);
        }
    }

    private void DestroyGathered(List<GameObject> all, bool callbacks)
    {
        if (callbacks)
        {
            // Which behaviours had their OnEnable run decides who hears OnDisable; take it before unlinking.
            var wasEnabled = RentBehaviours();
            var awoken = RentBehaviours();
            try
            {
                foreach (var go in all)
                {
                    ctx.Coroutines.StopAllOn(go);
                    var comps = go.components;
                    for (int i = 0; i < comps.Count; i++)
                    {
                        if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                        if (b.enabledCalled) wasEnabled.Add(b);
                        if (b.awoken) awoken.Add(b);
                        ctx.Behaviours.Unlink(b);
                    }
                    // From here on the object reads as inactive, so nothing re-enables it mid-destroy.
                    go.ActiveInHierarchyCached = false;
                    go.dying = true;
                }
                foreach (var b in wasEnabled) ctx.Behaviours.Call(b, CallbackMask.OnDisable);
                foreach (var b in awoken) ctx.Behaviours.Call(b, CallbackMask.OnDestroy);
            }
            finally
            {
                wasEnabled.Clear();
                awoken.Clear();
                behaviourPool.Push(wasEnabled);
                behaviourPool.Push(awoken);
            }
        }
        foreach (var go in all)
        {
            ctx.Tags.Remove(go);
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                comps[i].IsDestroyed = true;
                if (comps[i] is Behaviour b) ctx.Coroutines.StopAll(b);
            }
            go.IsDestroyed = true;
            go.ActiveInHierarchyCached = false;
        }
    }

    private static void DetachRoot(GameObject root)
    {
        var t = root.Transform;
        if (t.Parent is not null) t.Parent.RemoveChildInternal(t);
        else root.Scene.RemoveRoot(t);
        t.ClearParentInternal();
    }

    private readonly Stack<List<GameObject>> listPool = new();
    private readonly Stack<List<Behaviour>> behaviourPool = new();

    private List<GameObject> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<GameObject>(32);

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        listPool.Push(list);
    }

    private List<Behaviour> RentBehaviours() => behaviourPool.Count > 0 ? behaviourPool.Pop() : new List<Behaviour>(32);

    private static void Gather(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), into);
    }
}

/// <summary>A background scene load: progress from 0 to 1 and a done flag.</summary>
public sealed class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scene loading facade.</summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => EngineContext.Current.Scenes.ActiveScene;
    public static void LoadScene(string name) => EngineContext.Current.Scenes.LoadScene(name);
    public static AsyncOperation LoadSceneAsync(string name) => EngineContext.Current.Scenes.LoadSceneAsync(name);
}
