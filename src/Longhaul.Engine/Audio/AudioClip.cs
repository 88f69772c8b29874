/*
 * Pairs a sample array with its rate and channel count, rejecting a zero for either, since the
 * length properties divide by both.
 */
namespace Longhaul.Engine;

/// <summary>A sound in memory: mono or interleaved stereo float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    public string Name { get; set; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>
    /// Integer division: 88200 stereo samples give 44100 frames, one second at 44100 Hz.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;
    public float Length => SampleFrames / (float)Frequency;
}
