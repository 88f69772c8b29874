using System.Numerics;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Mixes every playing source of one context into interleaved stereo floats: per-source volume and
/// mute, pitch by resampling, looping, one-shots, the listener volume, and for positional sources
/// (SpatialBlend above 0) distance fall-off and left-right panning from the listener's pose. With no
/// device it only advances the sources, so they end and loop on time.
/// </summary>
public sealed class AudioMixer
{
    public AudioMixer(int sampleRate = 44100) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Silences the output (window out of focus) while the sources keep their places.</summary>
    public bool Muted { get; set; }

    /// <summary>Mixes frames of stereo into output (2 floats a frame), or only advances when output is empty.</summary>
    public void Mix(AudioState audio, Span<float> output, int frames)
    {
        bool write = output.Length >= frames * 2;
        if (write) output[..(frames * 2)].Clear();
        if (audio.ListenerPaused) return;
        float master = Muted || !write ? 0f : Math.Clamp(audio.ListenerVolume, 0f, 1f);
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            float gain = s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f) * master;
            float pitch = Math.Clamp(s.Pitch, 0.01f, 3f);
            var (left, right) = Spatial(audio, s);
            if (s.IsPlaying && s.Clip is { } clip)
            {
                double pos = s.TimePosition * clip.Frequency;
                bool playing = MixClip(clip, ref pos, pitch, gain * left, gain * right, s.Loop, output, frames, write && gain > 0f);
                s.TimePosition = pos / clip.Frequency;
                if (!playing)
                {
                    s.IsPlaying = false;
                    s.TimePosition = 0;
                }
            }
            lock (s.oneShots)
            {
                for (int k = s.oneShots.Count - 1; k >= 0; k--)
                {
                    var shot = s.oneShots[k];
                    double pos = shot.Position;
                    float g = gain * Math.Clamp(shot.Volume, 0f, 1f);
                    bool playing = MixClip(shot.Clip, ref pos, pitch, g * left, g * right, false, output, frames, write && g > 0f);
                    if (playing)
                    {
                        shot.Position = pos;
                        s.oneShots[k] = shot;
                    }
                    else
                    {
                        s.oneShots.RemoveAt(k);
                    }
                }
            }
        }
        if (write)
        {
            var o = output[..(frames * 2)];
            for (int i = 0; i < o.Length; i++) o[i] = Math.Clamp(o[i], -1f, 1f);
        }
    }

    /// <summary>How much the far ear loses of a sound fully to one side (it never goes silent).</summary>
    private const float PanDepth = 0.7f;

    /// <summary>
    /// Left and right gains of a source: 1 and 1 for a plain one; a positional one falls off as
    /// MinDistance over the distance (the inverse law, held beyond MaxDistance) and pans by how far to
    /// the listener's right it is; SpatialBlend mixes between the two.
    /// </summary>
    internal static (float Left, float Right) Spatial(AudioState audio, AudioSource s)
    {
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend <= 0f) return (1f, 1f);
        var rel = s.Transform.Position - audio.ListenerPosition;
        float d = rel.Length();
        float min = Math.Max(0.01f, s.MinDistance);
        float max = Math.Max(min, s.MaxDistance);
        float fall = min / Math.Clamp(d, min, max);
        float pan = d > 1e-4f ? Vector3.Dot(rel / d, Vector3.Transform(Vector3.UnitX, audio.ListenerRotation)) * PanDepth : 0f;
        float l = fall * (1f - Math.Max(0f, pan)), r = fall * (1f - Math.Max(0f, -pan));
        return (1f + (l - 1f) * blend, 1f + (r - 1f) * blend);
    }

    /// <summary>Adds one clip from a position (in clip frames); false once a clip that does not loop ran out.</summary>
    private bool MixClip(AudioClip clip, ref double pos, float pitch, float gainLeft, float gainRight, bool loop, Span<float> output, int frames, bool write)
    {
        int length = clip.SampleFrames;
        if (length == 0) return false;
        double step = pitch * clip.Frequency / (double)SampleRate;
        if (!write)
        {
            pos += step * frames;
            if (pos < length) return true;
            if (!loop) return false;
            pos %= length;
            return true;
        }
        var data = clip.Samples;
        int ch = clip.Channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) return false;
                pos -= length * Math.Floor(pos / length);
            }
            int i0 = (int)pos;
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * t;
            }
            else
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
            }
            output[f * 2] += l * gainLeft;
            output[f * 2 + 1] += r * gainRight;
            pos += step;
        }
        return pos < length || loop;
    }
}
