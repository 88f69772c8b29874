namespace Longhaul.Engine;

/// <summary>
/// Everything one running game owns. The static facades (Time, Input, PlayerPrefs, ...) read the
/// context bound to the current thread, so two games in one process never share state.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? current;

    private static int slotCount;
    private object?[] slots = new object?[64];

    public EngineContext(HostOptions options)
    {
        Options = options;
        Random = new System.Random(options.Seed);
        Log = new EngineLog(this);
        Time = new TimeState(options);
        Input = new InputState();
        Scenes = new SceneManagerState(this);
        Resources = new ResourceRegistry(this);
        Behaviours = new BehaviourRegistry(this);
        Coroutines = new CoroutineScheduler(this);
        Tags = new TagRegistry();
        Layers = new LayerNames();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioState(this);
        Render = new RenderState(this);
        App = new ApplicationState(this);
        ScreenInfo = new ScreenState(this);
        Prefs = new PrefsState(this);
    }

    /// <summary>The context bound to the calling thread; throws when none is bound.</summary>
    public static EngineContext Current =>
        current ?? throw new InvalidOperationException("No engine context is bound to this thread.");

    public static EngineContext? CurrentOrNull => current;

    public HostOptions Options { get; }
    public System.Random Random { get; }
    public EngineLog Log { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public SceneManagerState Scenes { get; }
    public ResourceRegistry Resources { get; }
    public BehaviourRegistry Behaviours { get; }
    public CoroutineScheduler Coroutines { get; }
    public TagRegistry Tags { get; }
    public LayerNames Layers { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AnimationSystem Animation { get; }
    public AudioState Audio { get; }
    public RenderState Render { get; }
    public ApplicationState App { get; }
    public ScreenState ScreenInfo { get; }
    public PrefsState Prefs { get; }

    /// <summary>Binds this context to the calling thread and returns a scope that restores the previous one.</summary>
    public BindScope Bind()
    {
        var previous = current;
        current = this;
        return new BindScope(previous);
    }

    public readonly struct BindScope : IDisposable
    {
        private readonly EngineContext? previous;
        internal BindScope(EngineContext? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    internal static int AllocateSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal object? GetSlot(int index) => index < slots.Length ? slots[index] : null;

    internal void SetSlot(int index, object? value)
    {
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        }
        slots[index] = value;
    }

    public void Dispose()
    {
        Prefs.Close();
        Log.Close();
        Physics.Dispose();
    }
}

/// <summary>
/// A class-wide single-instance field kept per engine context (the game's `Instans` registries).
/// </summary>
public sealed class ContextStatic<T> where T : class
{
    private readonly int index = EngineContext.AllocateSlot();

    public T? Value
    {
        get => EngineContext.Current.GetSlot(index) as T;
        set => EngineContext.Current.SetSlot(index, value);
    }
}
