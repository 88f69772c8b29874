namespace Longhaul.Engine;

/// <summary>One named state of an animator: a clip, whether it loops, and its own speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, bool loop, float speed)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public bool Loop { get; }
    public float Speed { get; }
}

/// <summary>Named states of clips; the first added is the default, entered when the animator starts.</summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorState> states = new();

    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    public IReadOnlyList<AnimatorState> States => states;

    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip clip, bool loop = true, float speed = 1f)
    {
        if (FindState(name) is not null) throw new ArgumentException($"State '{name}' is already in the controller.", nameof(name));
        var s = new AnimatorState(name, clip, loop, speed);
        states.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}
