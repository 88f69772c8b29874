namespace Longhaul.Engine;

/// <summary>
/// Plays the states of a controller on its object: one state at a time, looping unless the state
/// says otherwise, scaled by <see cref="Speed"/>.
/// </summary>
public class Animator : Behaviour, IAnimationDriver
{
    private AnimatorController? controller;
    private float speed = 1f;
    private AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    private bool keepStateOnDisable;

    [NonSerialized] private AnimatorState? state;
    [NonSerialized] private Dictionary<AnimatorState, ClipPlayback>? playbacks;
    [NonSerialized] private ClipPlayback? playing;
    [NonSerialized] private Dictionary<string, float>? floats;
    [NonSerialized] private Dictionary<string, bool>? bools;
    [NonSerialized] private int animationSlot = -1;

    int IAnimationDriver.AnimationSlot { get => animationSlot; set => animationSlot = value; }

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            state = null;
            playing = null;
            playbacks?.Clear();
            if (value is not null && IsActiveAndEnabled) EnterDefault();
        }
    }

    /// <summary>Multiplies the playback rate of every state; 0 freezes the pose.</summary>
    public float Speed { get => speed; set => speed = value; }

    public AnimatorUpdateMode UpdateMode { get => updateMode; set => updateMode = value; }

    /// <summary>False (the default): switched off and on again, the animator starts over in its default state.</summary>
    public bool KeepStateOnDisable { get => keepStateOnDisable; set => keepStateOnDisable = value; }

    public string? CurrentStateName => state?.Name;

    /// <summary>Play time in the current state, in loops of its clip (1.5 = half-way through the second loop).</summary>
    public float NormalizedTime
    {
        get
        {
            if (playing is null) return 0f;
            float len = playing.Clip.Length;
            return len > 0f ? (float)(Math.Max(playing.Time, 0) / len) : 0f;
        }
    }

    public bool IsInState(string name) => state is not null && state.Name == name;

    /// <summary>
    /// Enters a state. Without a time, a different state starts from its beginning and the current
    /// one just goes on; with one (in loops of its clip, 0 = the start) it jumps there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = controller?.FindState(stateName);
        if (s is null)
        {
            EngineContext.Current.Log.Warning($"Animator on '{GameObject.ScenePath}': state '{stateName}' could not be found.");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(s, state) && playing is { Playing: true }) return;
            normalizedTime = 0f;
        }
        Enter(s, normalizedTime);
    }

    public void SetFloat(string name, float value) => (floats ??= new(StringComparer.Ordinal))[name] = value;
    public float GetFloat(string name) => floats is not null && floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => (bools ??= new(StringComparer.Ordinal))[name] = value;
    public bool GetBool(string name) => bools is not null && bools.TryGetValue(name, out var v) && v;

    /// <summary>Binds the states again after the hierarchy below changed.</summary>
    public void Rebind()
    {
        if (playbacks is null) return;
        foreach (var p in playbacks.Values) p.Bind(Transform, true);
    }

    private void EnterDefault()
    {
        var name = controller?.DefaultState;
        var s = name is null ? null : controller!.FindState(name);
        if (s is not null) Enter(s, 0f);
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        playbacks ??= new Dictionary<AnimatorState, ClipPlayback>(ReferenceEqualityComparer.Instance);
        if (!playbacks.TryGetValue(s, out var p))
        {
            p = new ClipPlayback(s.Clip) { Wrap = s.Loop ? WrapMode.Loop : WrapMode.ClampForever };
            playbacks[s] = p;
        }
        if (playing is not null && !ReferenceEquals(playing, p)) playing.Playing = false;
        state = s;
        playing = p;
        p.Bind(Transform);
        if (normalizedTime > 0f) p.Time = normalizedTime * s.Clip.Length;
        else p.Rewind();
        p.Speed = s.Speed;
        p.Playing = true;
    }

    protected internal override void OnEnable()
    {
        EngineContext.Current.Animation.Add(this);
        if (state is null && controller is not null) EnterDefault();
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current.Animation.Remove(this);
        if (keepStateOnDisable) return;
        if (playing is not null) playing.Playing = false;
        playing = null;
        state = null;
    }

    void IAnimationDriver.AdvanceAnimation(float deltaTime, float unscaledDeltaTime)
    {
        var p = playing;
        if (p is null || !p.Playing) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        p.Advance(dt, GameObject);
    }
}
