/*
 * Ties a component to its owning game object and forwards tag, transform and component lookups to
 * it. Attach sets the back reference; until then the forwarding members throw through the
 * GameObject property, while Name and GameObjectOrNull tolerate a missing owner. OnCloned is an
 * empty hook for subclasses.
 */
namespace Longhaul.Engine;

/// <summary>A part of a game object. Name and tag are the object's.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>
    /// The ?? operator tests the bare reference, so a destroyed owner is still returned and does
    /// not cause a throw.
    /// </summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    internal GameObject? GameObjectOrNull => gameObject;

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        // Without an owner the new name is dropped silently.
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Sets only this side of the link; GameObject puts the component in its own list.
    /// </summary>
    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called on a fresh copy after Instantiate copied its fields, before Awake.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }
}
