/*
 * Plays the engine's mixer through a Raylib stream, with Update called regularly to keep it fed.
 * The constructor decides once whether there is a device; Update then either refills the stream's
 * finished buffers or, without a device, mixes into nothing by the clock. Dispose closes what the
 * constructor opened.
 */
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>The mixer fed into one Raylib audio stream; silent (positions still advance) without a device.</summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int BufferFrames = 2048;

    private readonly AudioMixer mixer = new(44100);
    /// <summary>
    /// Interleaved stereo: two floats a frame, matching the 32-bit, two-channel stream.
    /// </summary>
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private readonly bool device;
    /// <summary>
    /// Timestamp of the last silent Update; 0 means there was none yet.
    /// </summary>
    private long lastTicks;
    /// <summary>
    /// Fraction of a frame left over from earlier silent updates.
    /// </summary>
    private double carry;

    public RaylibAudio(EngineLog log, bool open)
    {
        if (!open)
        {
            log.Info("Audio is off (--no-audio); the game runs silent.");
            return;
        }
        QuietStandardError.While(Raylib_cs.Raylib.InitAudioDevice);
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device could be opened; the game runs silent.");
            return;
        }
        // Has to come before LoadAudioStream, which sizes the stream's buffers from this default;
        // Update writes exactly that many frames.
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib_cs.Raylib.LoadAudioStream(44100, 32, 2);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        // Set last, so Update and Dispose touch the stream only once it is loaded.
        device = true;
    }

    public bool HasDevice => device;

    public AudioMixer Mixer => mixer;

    public void Update(EngineContext context)
    {
        if (device)
        {
            // More than one buffer may have run out since the last call; one holds 2048 / 44100 s,
            // about 46 ms.
            while (Raylib_cs.Raylib.IsAudioStreamProcessed(stream))
            {
                mixer.Mix(context.Audio, buffer, BufferFrames);
                fixed (float* p = buffer) Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
            return;
        }
        // No device: advance by the real time that passed so clips still end and loop on time.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first call has no earlier time to measure from and only stores one.
        if (lastTicks != 0)
        {
            double seconds = (now - lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
            // At 44100 Hz, 1/144 s is 306.25 frames: 306 are mixed and 0.25 waits. A pause counts
            // as one second at most.
            carry += Math.Min(seconds, 1.0) * mixer.SampleRate;
            int frames = (int)carry;
            carry -= frames;
            if (frames > 0) mixer.Mix(context.Audio, Span<float>.Empty, frames);
        }
        lastTicks = now;
    }

    public void Dispose()
    {
        if (!device) return;
        // The stream belongs to the device, so it goes first.
        Raylib_cs.Raylib.UnloadAudioStream(stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
