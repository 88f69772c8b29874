using System.Collections;

namespace Longhaul.Engine;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Only the callbacks a type overrides
/// are dispatched.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    // Lifecycle bookkeeping, owned by the BehaviourRegistry.
    internal bool awoken;
    internal bool enabledCalled;
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal CallbackMask mask;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObjectOrNull is not null && !IsDestroyed) EngineContext.Current.Behaviours.RefreshEnabled(this);
        }
    }

    internal void SetEnabledRaw(bool value) => enabled = value;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && enabledCalled && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnPostRender() { }

    /// <summary>Starts a timed sequence owned by this behaviour; its first step runs now.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineContext.Current.Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => EngineContext.Current.Coroutines.Stop(this, routine);

    public void StopAllCoroutines() => EngineContext.Current.Coroutines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => EngineContext.Current.Coroutines.Start(this, InvokeLater(methodName, delay));

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return new WaitForSeconds(delay);
        MessageDispatch.Send(this, methodName, null);
    }

    /// <summary>Calls a public or private method by name on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? arg = null) => MessageDispatch.SendToObject(GameObject, methodName, arg);
}
