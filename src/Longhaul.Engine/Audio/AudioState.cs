using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Audio of one context: the playing sources, the listener volume and the backend that mixes them.</summary>
public sealed class AudioState
{
    private readonly EngineContext ctx;
    private readonly List<AudioSource> sources = new(32);

    internal AudioState(EngineContext ctx) => this.ctx = ctx;

    public float ListenerVolume { get; set; } = 1f;

    public bool ListenerPaused { get; set; }

    public IAudioBackend? Backend { get; set; }

    /// <summary>Sources on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>Where the sound is heard from: the main camera's pose, taken each frame before mixing.</summary>
    public Vector3 ListenerPosition { get; set; }

    public Quaternion ListenerRotation { get; set; } = Quaternion.Identity;

    private Transform? listener;
    private int listenerLookupWait;

    internal void Update()
    {
        TrackListener();
        if (Backend is not null) Backend.Update(ctx);
        else PlayOutSilently(ctx.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Without a device nothing drains the one-shots: they run out in time as they would be heard, so
    /// a game running for hours without sound does not pile them up.
    /// </summary>
    private void PlayOutSilently(float seconds)
    {
        if (seconds <= 0f) return;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // Most sources have none; a stale count only delays the check to the next frame.
            if (s.oneShots.Count == 0) continue;
            lock (s.oneShots)
            {
                for (int k = s.oneShots.Count - 1; k >= 0; k--)
                {
                    var shot = s.oneShots[k];
                    shot.Position += seconds * shot.Clip.Frequency * Math.Max(s.Pitch, 0.01f);
                    if (shot.Position >= shot.Clip.SampleFrames) s.oneShots.RemoveAt(k);
                    else s.oneShots[k] = shot;
                }
            }
        }
    }

    /// <summary>The listener rides on the object tagged "MainCamera", looked up again only when it is gone.</summary>
    private void TrackListener()
    {
        if (listener is not null && (listener.GameObject.IsDestroyed || !listener.GameObject.ActiveInHierarchy || !listener.GameObject.CompareTag("MainCamera")))
        {
            listener = null;
        }
        if (listener is null)
        {
            // Without a camera, look again every half second rather than every frame.
            if (--listenerLookupWait > 0) return;
            listenerLookupWait = 30;
            listener = GameObject.FindWithTag("MainCamera")?.Transform;
            if (listener is null) return;
        }
        ListenerPosition = listener.Position;
        ListenerRotation = listener.Rotation;
    }
}

/// <summary>What the window implements to play the sources.</summary>
public interface IAudioBackend
{
    void Update(EngineContext context);
}

/// <summary>Master volume facade.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => EngineContext.Current.Audio.ListenerVolume;
        set => EngineContext.Current.Audio.ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    public static bool Pause
    {
        get => EngineContext.Current.Audio.ListenerPaused;
        set => EngineContext.Current.Audio.ListenerPaused = value;
    }
}
