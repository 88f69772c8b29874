/*
 * Gives the vehicle its sounds: two looped engine layers, a reverse buzzer, and one-off start,
 * stop, gear and crash sounds. SetupSounds fills in missing clips and prepares the sources; until
 * it has run they are null and the playing methods skip them. After that LateUpdate calls
 * UpdateSounds every frame, which mixes the loops from the rpm and the governed throttle left by
 * FixedUpdate. Gear and crash sounds are triggered by the simulation step and by collisions, and
 * an Extension may change their volume.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

public sealed partial class CarController
{
    [NonSerialized] private AudioSource? engineLowSource;
    [NonSerialized] private AudioSource? engineHighSource;
    [NonSerialized] private AudioSource? startSource;
    [NonSerialized] private AudioSource? gearSource;
    [NonSerialized] private AudioSource? crashSource;
    [NonSerialized] private AudioSource? reverseSource;

    /// <summary>The engine's two looped layers (idle and under load), mixed from rpm and throttle.</summary>
    public AudioSource? EngineIdleSource => engineLowSource;
    public AudioSource? EngineRunningSource => engineHighSource;

    /// <summary>
    /// Clips that are already set are kept, as the defaults replace only null ones.
    /// </summary>
    private void SetupSounds()
    {
        engineIdleClip ??= VehicleClips.EngineIdle;
        engineRunningClip ??= VehicleClips.EngineRunning;
        engineStartClip ??= VehicleClips.EngineStart;
        engineStopClip ??= VehicleClips.EngineStop;
        gearShiftingClip ??= VehicleClips.GearShift;
        reversingClip ??= VehicleClips.ReverseBuzzer;
        // Guarantees an entry 0, which the crash source takes below.
        if (crashClips.Length == 0) crashClips = new[] { VehicleClips.Crash };

        var holder = Transform.Find("All Audio Sources");
        if (holder is null)
        {
            var go = new GameObject("All Audio Sources");
            go.Transform.SetParent(Transform, false);
            holder = go.Transform;
        }
        engineLowSource = Source(holder, "Engine Idle", engineIdleClip, true);
        engineHighSource = Source(holder, "Engine Running", engineRunningClip, true);
        startSource = Source(holder, "Engine Start Stop", engineStartClip, false);
        gearSource = Source(holder, "Gear Shifting", gearShiftingClip, false);
        crashSource = Source(holder, "Crash", crashClips[0], false);
        reverseSource = Source(holder, "Reverse Buzzer", reversingClip, true);
    }

    /// <summary>
    /// Reuses a child of that name and its AudioSource if present, so a repeated setup adds no
    /// duplicates. The volume starts at 0, so the code that plays a source has to raise it.
    /// </summary>
    private static AudioSource Source(Transform holder, string name, AudioClip? clip, bool loop)
    {
        var t = holder.Find(name);
        GameObject go;
        if (t is null)
        {
            go = new GameObject(name);
            go.Transform.SetParent(holder, false);
        }
        else
        {
            go = t.GameObject;
        }
        var s = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = 1f;
        s.MinDistance = 5f;
        s.Volume = 0f;
        return s;
    }

    /// <summary>
    /// Start and stop share one source, so the later request swaps the clip.
    /// </summary>
    public void PlayEngineStartSound(float volume)
    {
        if (startSource is null) return;
        startSource.Clip = engineStartClip;
        startSource.Volume = volume;
        startSource.Play();
    }

    public void PlayEngineStopSound()
    {
        if (startSource is null) return;
        startSource.Clip = engineStopClip;
        startSource.Volume = 1f;
        startSource.Play();
    }

    private void PlayGearSound()
    {
        if (gearSource is null || gearShiftingClip is null) return;
        float volume = gearShiftingVolume;
        if (Extension is { } ext) volume = ext.AdjustEffectVolume(this, volume);
        gearSource.PlayOneShot(gearShiftingClip, volume);
        gearSource.Volume = 1f;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        float impact = collision.RelativeVelocity.Length();
        // A hit under the threshold also never reaches Extension.AfterCrash.
        if (impact < minimumCollisionForce) return;
        if (crashSource is not null && crashClips.Length > 0)
        {
            var clip = crashClips[crashClips.Length == 1 ? 0 : EngineContext.Current.Random.Next(crashClips.Length)];
            // Full volume comes at five times the threshold: with a threshold of 2, an impact of 2
            // gives 0.2 of crashVolume, 6 gives 0.6, and 10 or more gives 1.
            float volume = crashVolume * Math.Clamp(impact / (minimumCollisionForce * 5f), 0.1f, 1f);
            if (Extension is { } ext) volume = ext.AdjustEffectVolume(this, volume);
            crashSource.Volume = 1f;
            crashSource.PlayOneShot(clip, volume);
        }
        Extension?.AfterCrash(this, collision);
    }

    /// <summary>Engine layers follow the engine: pitch with rpm, the loaded layer's share with throttle.</summary>
    private void UpdateSounds()
    {
        var low = engineLowSource;
        var high = engineHighSource;
        if (low is null || high is null) return;
        float rpm = engineRPM;
        bool audible = rpm > 50f;
        float load = Math.Clamp(governedThrottle, 0f, 1f);
        float span = MathF.Max(maxEngineRPM - minEngineRPM, 1f);
        // Position in the rev range, up to 1.2 when over-revving. With 600 to 2200 rpm, 1400 gives
        // 0.5: at full load the low layer then plays at 0.325 of engineVolume and the high one at
        // 0.8; off the throttle they play at 0.65 and 0.12.
        float x = Math.Clamp((rpm - minEngineRPM) / span, 0f, 1.2f);
        low.Pitch = Math.Clamp(rpm / MathF.Max(minEngineRPM, 1f), 0.1f, 2.5f);
        high.Pitch = 0.6f + 0.9f * x;
        low.Volume = audible ? engineVolume * (1f - 0.7f * x) * (1f - 0.5f * load) : 0f;
        high.Volume = audible ? engineVolume * (0.15f + 0.85f * load) * MathF.Min(0.3f + x, 1f) : 0f;
        if (audible && !low.IsPlaying) low.Play();
        if (audible && !high.IsPlaying) high.Play();
        // At 50 rpm or less the loops are stopped, not left running silently.
        if (!audible && low.IsPlaying) { low.Stop(); high.Stop(); }

        var rev = reverseSource;
        if (rev is not null)
        {
            // Follows the selected direction, not motion, so it also sounds while standing in
            // reverse.
            bool on = playReverseBuzzer && direction < 0 && engineRunning;
            if (on && !rev.IsPlaying) { rev.Volume = 0.6f; rev.Play(); }
            else if (!on && rev.IsPlaying) rev.Stop();
        }
    }
}
