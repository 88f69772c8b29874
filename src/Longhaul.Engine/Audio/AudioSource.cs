namespace Longhaul.Engine;

/// <summary>Plays a clip: volume, pitch, loop, mute, one-shots. The mixer reads its state each audio block.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>0 = plain 2D, 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Playback position in seconds; the mixer advances it.</summary>
    public double TimePosition { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>One-shots still sounding; the mixer removes them when they end.</summary>
    internal readonly List<OneShot> oneShots = new(4);

    internal struct OneShot
    {
        public AudioClip Clip;
        public float Volume;
        public double Position;
    }

    public void Play()
    {
        if (Clip is null) return;
        TimePosition = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        TimePosition = 0;
    }

    public void Pause() => IsPlaying = false;

    public void UnPause()
    {
        if (Clip is not null) IsPlaying = true;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        lock (oneShots) oneShots.Add(new OneShot { Clip = clip, Volume = volumeScale });
    }

    public int OneShotCount
    {
        get
        {
            lock (oneShots) return oneShots.Count;
        }
    }

    protected internal override void OnEnable()
    {
        EngineContext.Current.Audio.Register(this);
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        EngineContext.Current.Audio.Unregister(this);
    }
}
