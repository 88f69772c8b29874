using Longhaul.Engine;
using Longhaul.Engine.Raylib;

namespace Longhaul.EndToEnd.Tests.Pieces;

/// <summary>The software mixer behind the window's audio stream, fed by real sources in a headless host.</summary>
public sealed class AudioMixerTests
{
    private const int Rate = 1000;

    private static AudioClip Ramp(int frames, int rate = Rate) => new("Ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray(), rate);

    private static AudioClip Constant(float value, int frames, int rate = Rate) => new("Constant", Enumerable.Repeat(value, frames).ToArray(), rate);

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "longhaul-mix-" + Guid.NewGuid().ToString("N")), LogToConsole = false });
        public readonly AudioMixer Mixer = new(Rate);
        private readonly EngineContext.BindScope scope;

        public Rig() => scope = Host.Context.Bind();

        public AudioSource Source(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
        {
            var s = new GameObject("Source").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            s.Pitch = pitch;
            s.Loop = loop;
            return s;
        }

        public float[] Mix(int frames)
        {
            var buf = new float[frames * 2];
            Mixer.Mix(Host.Context.Audio, buf, frames);
            return buf;
        }

        public void Dispose()
        {
            var dir = Host.Options.DataDirectory!;
            scope.Dispose();
            Host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 0.5f, false, 0.25f)]
    [InlineData(1f, 1f, true, 0f)]
    public void Source_and_listener_volume_and_mute_scale_the_output(float volume, float listener, bool mute, float expected)
    {
        using var r = new Rig();
        var s = r.Source(Constant(0.5f, 100), volume);
        s.Mute = mute;
        AudioListener.Volume = listener;
        s.Play();
        var buf = r.Mix(10);
        Assert.All(buf, v => Assert.Equal(expected, v, 4));
        // Muted or not, the source moved on by the same time.
        Assert.Equal(0.01, s.TimePosition, 6);
    }

    [Theory]
    // x, z of the source (listener at the origin facing +Z), blend, then left and right of a 0.5 tone.
    [InlineData(0f, 1f, 1f, 0.5f, 0.5f)]         // inside MinDistance, straight ahead: as it is
    [InlineData(0f, 4f, 1f, 0.125f, 0.125f)]     // four times MinDistance ahead: a quarter
    [InlineData(4f, 0f, 1f, 0.0375f, 0.125f)]    // to the right: the left ear loses 70 %
    [InlineData(-4f, 0f, 1f, 0.125f, 0.0375f)]   // to the left
    [InlineData(0f, 400f, 1f, 0.005f, 0.005f)]   // beyond MaxDistance 100: held at 1/100
    [InlineData(4f, 0f, 0f, 0.5f, 0.5f)]         // SpatialBlend 0: a plain sound
    [InlineData(0f, 4f, 0.5f, 0.3125f, 0.3125f)] // half blended: halfway between 0.5 and 0.125
    public void A_positional_source_falls_off_with_distance_and_pans_to_its_side(float x, float z, float blend, float left, float right)
    {
        using var r = new Rig();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var s = r.Source(Constant(0.5f, 1000), loop: true);
        s.SpatialBlend = blend;
        s.MinDistance = 1f;
        s.MaxDistance = 100f;
        s.Transform.Position = new System.Numerics.Vector3(x, 0, z);
        s.Play();
        r.Host.Step();
        var buf = r.Mix(10);
        Assert.Equal(left, buf[0], 4);
        Assert.Equal(right, buf[1], 4);

        // The listener follows the camera: turned to face the source, it is heard ahead at the same distance.
        cam.Transform.LookAt(s.Transform.Position);
        r.Host.Step();
        buf = r.Mix(10);
        Assert.Equal(buf[0], buf[1], 4);
    }

    [Fact]
    public void Pitch_resamples_and_a_clip_that_does_not_loop_ends()
    {
        using var r = new Rig();
        var s = r.Source(Ramp(100), pitch: 2f);
        s.Play();
        var buf = r.Mix(20);
        // Twice the pitch reads every other sample: the left channel climbs by 0.02 a frame.
        for (int f = 0; f < 20; f++) Assert.Equal(f * 0.02f, buf[f * 2], 4);
        Assert.Equal(buf[10], buf[11]);
        r.Mix(40);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimePosition);
        Assert.All(r.Mix(5), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_looping_clip_wraps_round_without_stopping()
    {
        using var r = new Rig();
        var s = r.Source(Ramp(10), loop: true);
        s.Play();
        var buf = r.Mix(25);
        Assert.True(s.IsPlaying);
        Assert.Equal(buf[0], buf[20 * 2], 4);
        Assert.Equal(0.5f, buf[15 * 2], 4);
        Assert.Equal(0.005, s.TimePosition, 6);
    }

    [Fact]
    public void One_shots_add_on_top_and_leave_when_done()
    {
        using var r = new Rig();
        var s = r.Source(Constant(0.25f, 1000), loop: true);
        s.Play();
        s.PlayOneShot(Constant(0.5f, 5), 0.5f);
        var buf = r.Mix(10);
        Assert.Equal(0.5f, buf[0], 4);
        Assert.Equal(0.25f, buf[9 * 2], 4);
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void Loud_sums_are_clipped_and_a_paused_listener_is_silent_and_still()
    {
        using var r = new Rig();
        for (int i = 0; i < 4; i++) r.Source(Constant(0.5f, 100)).Play();
        Assert.All(r.Mix(4), v => Assert.Equal(1f, v));
        var s = r.Source(Constant(0.5f, 100));
        s.Play();
        AudioListener.Pause = true;
        Assert.All(r.Mix(10), v => Assert.Equal(0f, v));
        Assert.Equal(0, s.TimePosition);
    }

    [Fact]
    public void Without_a_device_the_sources_still_advance_and_end()
    {
        using var r = new Rig();
        var s = r.Source(Constant(0.5f, 100));
        s.Play();
        r.Mixer.Mix(r.Host.Context.Audio, Span<float>.Empty, 50);
        Assert.Equal(0.05, s.TimePosition, 6);
        r.Mixer.Mix(r.Host.Context.Audio, Span<float>.Empty, 60);
        Assert.False(s.IsPlaying);
    }
}
