/*
 * Holds a scene object's state and its component list, and answers component searches on the
 * object, down its children and up its parents. Changes that other systems must follow are passed
 * on through the current EngineContext: tags to the tag registry, activation and added components
 * to the behaviour registry. Public construction therefore needs a context bound to the thread.
 * The transform is itself a component and stays at index 0 of the list, also when ReplaceTransform
 * swaps it.
 */
namespace Longhaul.Engine;

/// <summary>A named scene object with a transform, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private string tag = TagRegistry.Untagged;
    private int layer;
    private bool activeSelf = true;

    // Set while the object's OnDisable/OnDestroy run, so nothing can re-activate it half-way.
    internal bool dying;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, EngineContext.Current.Scenes.CreationScene) { }

    /// <summary>
    /// Components are added in argument order, and the registry hears of one before the next is
    /// created.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, Scene scene, Transform? transform = null)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        // Must be the first entry, because ReplaceTransform overwrites components[0].
        components.Add(Transform);
        Scene = scene;
        scene.AddRoot(Transform);
        // A new object is an active root, so only the scene decides whether it counts as active.
        ActiveInHierarchyCached = scene.IsLive;
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object lives in (a template store for resources).</summary>
    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => tag;
        set
        {
            var ctx = EngineContext.Current;
            // Retag needs both tags, so it runs while the field still holds the old one; if it
            // throws, the tag is unchanged.
            ctx.Tags.Retag(this, tag, value);
            // Reuses the interned instance if the pool has one, without adding new strings to the
            // pool.
            tag = string.IsInterned(value) ?? value;
        }
    }

    public int Layer
    {
        get => layer;
        set
        {
            // The range keeps 1 << layer within a 32-bit mask, as LayerMask.GetMask builds it.
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Writes the flag without RefreshActive, so the cached hierarchy state is not updated here.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    /// <summary>
    /// Skips Retag, so the tag registry does not learn of the change from this call.
    /// </summary>
    internal void SetTagRaw(string value) => tag = string.IsInterned(value) ?? value;

    /// <summary>Active itself, all its parents active, and in a live scene.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    /// <summary>
    /// Stored rather than computed from the parents on each read, so it must be refreshed when the
    /// active flag changes.
    /// </summary>
    internal bool ActiveInHierarchyCached { get; set; }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Set before RefreshActive, so that the refresh sees the new value.
        activeSelf = value;
        EngineContext.Current.Behaviours.RefreshActive(Transform);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Rejects abstract types up front; a type without a public parameterless constructor still
        // fails in CreateInstance.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (c is Transform tr)
        {
            // Adding a RectTransform (or another transform kind) swaps the plain one, as UI objects need.
            if (tr.GetType() == Transform.GetType()) return Transform;
            ReplaceTransform(tr);
            return tr;
        }
        // Owner and list entry are in place before the registry is told, so code run from there
        // can already reach the object and find the component.
        c.Attach(this);
        components.Add(c);
        EngineContext.Current.Behaviours.OnComponentAdded(c);
        return c;
    }

    /// <summary>Swaps the transform for a subclass (a RectTransform) before any child is attached.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.CopyLocalFrom(old);
        // Parent and sibling index must be read before the old transform is detached;
        // AttachInPlace uses them to restore the same position.
        var parent = old.Parent;
        int sibling = old.GetSiblingIndex();
        // Throws before the object or its old transform has been changed; only the replacement has
        // received copied values.
        if (old.ChildCount > 0) throw new InvalidOperationException("Replace the transform before adding children.");
        old.DetachForReplace();
        replacement.Attach(this);
        components[0] = replacement;
        Transform = replacement;
        replacement.AttachInPlace(parent, sibling, Scene);
        // Marked destroyed last, so references still held to the old transform compare equal to
        // null.
        old.IsDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            // The first match in list order wins, and T may be an interface. Destroyed components
            // still in the list are passed over.
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when the method returns false, despite the non-nullable type.
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) result.Add(t);
        }
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Earlier contents are lost; passing the same list again avoids a new allocation per call.
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Otherwise the order is depth
        // first: the object itself, then the first child with all its descendants, then the next
        // child.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(Transform, result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(Transform, results, includeInactive);
    }

    private static void CollectInChildren<T>(Transform t, List<T> result, bool includeInactive) where T : class
    {
        var go = t.GameObject;
        // Returning here leaves out the descendants as well as the object's own components.
        if (!includeInactive && !go.ActiveInHierarchy) return;
        foreach (var c in go.components)
        {
            if (c is T x && !c.IsDestroyed) result.Add(x);
        }
        for (int i = 0; i < t.ChildCount; i++) CollectInChildren(t.GetChild(i), result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips the object but keeps climbing: from an inactive child of an active parent, the
            // parent's components are still found.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an object by slash-separated path from the roots of the loaded scenes, inactive ones too.</summary>
    public static GameObject? Find(string path) => EngineContext.Current.Scenes.Find(path);

    /// <summary>The first active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Tags.FindFirst(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Tags.FindAll(tag);

    /// <summary>The object's slash-separated path from its scene root.</summary>
    public string ScenePath => Transform.GetPath();
}
