namespace Longhaul.Engine;

/// <summary>The play state of one clip of an <see cref="Animation"/> component: speed, time, wrap.</summary>
public sealed class AnimationState
{
    internal readonly ClipPlayback playback;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        playback = new ClipPlayback(clip);
    }

    public string Name { get; }
    public AnimationClip Clip => playback.Clip;
    public float Length => playback.Clip.Length;

    public float Speed
    {
        get => playback.Speed;
        set => playback.Speed = value;
    }

    /// <summary>Seconds into the clip (not wrapped).</summary>
    public float Time
    {
        get => (float)Math.Max(playback.Time, 0);
        set => playback.Time = value;
    }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => playback.Time = value * Length;
    }

    public WrapMode WrapMode
    {
        get => playback.Wrap;
        set => playback.Wrap = value;
    }

    public bool Enabled => playback.Playing;
}
