namespace Longhaul.Engine;

/// <summary>
/// Plays named clips on its object and the objects below it, one at a time. Clips and settings are
/// plain fields (copied by Instantiate); play state is rebuilt on the copy.
/// </summary>
public class Animation : Behaviour, IAnimationDriver
{
    private AnimationClip? clip;
    private bool playAutomatically = true;
    private WrapMode wrapMode = WrapMode.Default;
    private AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    private List<AnimationClip> clips = new();
    private List<string> clipNames = new();

    [NonSerialized] private Dictionary<string, AnimationState>? states;
    [NonSerialized] private AnimationState? current;
    [NonSerialized] private int animationSlot = -1;

    int IAnimationDriver.AnimationSlot { get => animationSlot; set => animationSlot = value; }

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (value is null) return;
            if (IndexOf(value.Name) < 0) AddClip(value, value.Name);
            // Set up by code on a live object: start as if it had been there when the object woke.
            if (playAutomatically && current is null && IsActiveAndEnabled) Play(value.Name);
        }
    }

    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }
    public WrapMode WrapMode { get => wrapMode; set => wrapMode = value; }
    public AnimatorUpdateMode UpdateMode { get => updateMode; set => updateMode = value; }

    public bool IsPlaying => current is not null && current.playback.Playing;

    public int ClipCount => clips.Count;

    public void AddClip(AnimationClip newClip, string name)
    {
        int i = IndexOf(name);
        if (i >= 0)
        {
            clips[i] = newClip;
            states?.Remove(name);
        }
        else
        {
            clips.Add(newClip);
            clipNames.Add(name);
        }
    }

    public void RemoveClip(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return;
        if (current?.Name == name) Stop();
        clips.RemoveAt(i);
        clipNames.RemoveAt(i);
        states?.Remove(name);
    }

    public AnimationClip? GetClip(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? clips[i] : null;
    }

    /// <summary>The state of a named clip, or null when there is none.</summary>
    public AnimationState? this[string name] => State(name);

    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>
    /// Plays the named clip; any other clip stops. A clip already playing goes on where it is; one that
    /// is not starts from its beginning. False when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var s = State(name);
        if (s is null)
        {
            EngineContext.Current.Log.Warning($"The animation '{name}' is not on '{GameObject.ScenePath}'.");
            return false;
        }
        if (ReferenceEquals(current, s) && s.playback.Playing) return true;
        if (current is not null && !ReferenceEquals(current, s)) current.playback.Playing = false;
        current = s;
        s.playback.Bind(Transform);
        s.playback.Rewind();
        s.playback.Playing = true;
        if (s.playback.Wrap == WrapMode.Default) s.playback.Wrap = wrapMode;
        return true;
    }

    /// <summary>No blending here: a cross-fade starts the clip at once.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    public bool IsPlayingClip(string name) => current is not null && current.Name == name && current.playback.Playing;

    public void Stop()
    {
        if (current is null) return;
        current.playback.Playing = false;
        current.playback.Rewind();
        current = null;
    }

    /// <summary>Writes the current clip's pose at its play head now.</summary>
    public void Sample() => current?.playback.Sample();

    /// <summary>Binds the clips again after the hierarchy below changed.</summary>
    public void Rebind()
    {
        if (states is null) return;
        foreach (var s in states.Values) s.playback.Bind(Transform, true);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < clipNames.Count; i++)
        {
            if (clipNames[i] == name) return i;
        }
        return -1;
    }

    private AnimationState? State(string name)
    {
        states ??= new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        if (states.TryGetValue(name, out var s)) return s;
        int i = IndexOf(name);
        if (i < 0) return null;
        s = new AnimationState(name, clips[i]);
        states[name] = s;
        return s;
    }

    protected internal override void OnEnable()
    {
        EngineContext.Current.Animation.Add(this);
        if (playAutomatically && current is null && clip is not null) Play(clip.Name);
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current.Animation.Remove(this);
    }

    void IAnimationDriver.AdvanceAnimation(float deltaTime, float unscaledDeltaTime)
    {
        var s = current;
        if (s is null || !s.playback.Playing) return;
        s.playback.Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime, GameObject);
    }
}
