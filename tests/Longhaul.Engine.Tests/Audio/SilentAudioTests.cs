using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Audio;

public class SilentAudioTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void WithoutASoundDeviceOneShotsRunOutInTheirOwnTime(float pitch)
    {
        using var t = new TestHost();
        // Half a second of sound at 8 kHz; at pitch 2 it runs out in a quarter.
        var clip = new AudioClip("Click", new float[4000], frequency: 8000);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Pitch = pitch;
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Assert.Equal(2, source.OneShotCount);
        t.Host.RunFor(0.5 / pitch - 0.1);
        Assert.Equal(2, source.OneShotCount);
        t.Host.RunFor(0.2);
        Assert.Equal(0, source.OneShotCount);

        // A game playing sounds for hours keeps none of them once they are over.
        for (int i = 0; i < 2000; i++)
        {
            source.PlayOneShot(clip);
            t.Host.Step();
        }
        Assert.InRange(source.OneShotCount, 1, (int)(0.5 / pitch * 60) + 2);
    }
}
