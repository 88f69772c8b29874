/*
 * Plays the lightning cycle in a small world at 0.05 s a frame and checks what is seen, heard and
 * put back. Watch switches the objects on, sets the rain and samples the state after each frame,
 * giving one record for the tests to judge. The cycle runs on two counters, lastStrike and
 * nextStrike, and the flash second is the one in which they meet. Thunder follows whether or not
 * the rain was strong enough for a visible flash, so timing and visibility are asserted
 * separately.
 */
using Longhaul.Engine;
using Longhaul.Game.World;
using Xunit;

namespace Longhaul.Game.Tests.World;

public sealed class LightningTests
{
    /// <summary>What one strike cycle showed, second by second of game time after the lightning was switched on.</summary>
    private sealed record Cycle(double? FlashAt, double? ThunderAt, bool LightSeen, bool BoltSeen, bool SkyFlashed, float BoltYaw);

    /// <summary>
    /// Runs one cycle and gathers it into a record. Times keep the first sighting, while the light,
    /// bolt and sky flags are or-ed over the frames, so a flash lasting a few frames is still
    /// caught.
    /// </summary>
    private static Cycle Watch(WorldRig rig, float rain, double seconds)
    {
        var l = rig.Lightning;
        var go = rig.Find("Assets/Rain/Ligtning");
        var b1 = rig.Find("Assets/Sky Dome/Lightning/1");
        var b2 = rig.Find("Assets/Sky Dome/Lightning/2");
        rig.Find("Assets/Sky Dome/Lightning").SetActive(true);
        rig.Find("Assets/Rain").SetActive(true);
        go.SetActive(true);
        rig.Step();
        l.rainIntensity = rain;
        double start = Time.GameTime;
        double? flash = null, thunder = null;
        bool light = false, bolt = false, sky = false;
        int frames = (int)(seconds / rig.Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            rig.Step();
            double t = Time.GameTime - start;
            // The counters may stay equal for many frames, so the null check keeps the first.
            // Rounding to whole seconds absorbs the frame or so by which a sample can miss the
            // full second.
            if (l.lastStrike == l.nextStrike && flash is null) flash = Math.Round(t);
            if (l.audio1 is { IsPlaying: true } && thunder is null) thunder = Math.Round(t);
            light |= l.myLight!.Enabled;
            bolt |= b1.ActiveSelf || b2.ActiveSelf;
            sky |= rig.Sky.AtmosphereBrightness == 2f;
        }
        // Both bolts hang under the same parent, so its heading stands for either of them, and it
        // is read once after the run.
        var e = b1.Transform.Parent!.Rotation;
        float yaw = QuaternionUtil.ToEuler(e).Y;
        return new Cycle(flash, thunder, light, bolt, sky, yaw);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.51f, true)]
    [InlineData(0.9f, true)]
    public void Flash_needs_rain_above_half_and_thunder_comes_three_seconds_after_the_flash_second(float rain, bool flashes)
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var c = Watch(rig, rain, 14);
        // lastStrike starts at 6 and nextStrike at 15: the flash second is the ninth after switching on.
        Assert.Equal(9, c.FlashAt);
        // Holds for the dry rows too: with rain at 0.3 nothing flashes, yet the thunder still
        // comes at 12, three seconds after the counters met at 9.
        Assert.Equal(12, c.ThunderAt);
        Assert.Equal(flashes, c.LightSeen);
        Assert.Equal(flashes, c.BoltSeen);
        Assert.Equal(flashes, c.SkyFlashed);
        var thunder = rig.Lightning.audio1!.Clip;
        Assert.Contains(thunder, rig.Lightning.strikeSound);
    }

    [Fact]
    public void The_bolts_turn_to_near_the_cameras_heading_and_the_scene_is_restored_after_the_flash()
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        float before = rig.Sky.AtmosphereBrightness;
        // Eleven seconds lie between the flash at 9 and the thunder at 12, so the flash has come
        // and gone when the scene is checked.
        var c = Watch(rig, 0.9f, 11);
        // The fixture's camera looks 30° to the right of +z.
        Assert.InRange(Mathf.DeltaAngle(30f, c.BoltYaw), -50.01f, 50.01f);
        var l = rig.Lightning;
        Assert.False(l.striking);
        Assert.True(l.isSetFalse);
        Assert.False(l.myLight!.Enabled);
        Assert.False(rig.Find("Assets/Sky Dome/Lightning/1").ActiveSelf);
        Assert.False(rig.Find("Assets/Sky Dome/Lightning/2").ActiveSelf);
        Assert.Equal(before, rig.Sky.AtmosphereBrightness);
    }

    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    public void Thunder_is_soft_from_the_cab(int mode, float volume)
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var cc = Camera.Main!.GetComponent<Longhaul.Game.Platform.VehicleCamera.VehicleCameraController>()!;
        cc.CameraMode = mode;
        // Rain of 0.2 is too weak for a flash but not for thunder, and 13 seconds reach just past
        // it at 12.
        var c = Watch(rig, 0.2f, 13);
        Assert.Equal(12, c.ThunderAt);
        Assert.Equal(volume, rig.Lightning.audio1!.Volume);
    }

    [Fact]
    public void Switching_off_mid_flash_restores_the_scene_and_keeps_the_cycle()
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var l = rig.Lightning;
        var go = rig.Find("Assets/Rain/Ligtning");
        rig.Find("Assets/Rain").SetActive(true);
        go.SetActive(true);
        rig.Step();
        l.rainIntensity = 1f;
        // The flash is due in the ninth second, so a limit of ten is enough. Stopping on the
        // striking flag leaves the light and sky in their flashing state for the switch-off to
        // undo.
        Assert.True(rig.Host.RunUntil(() => l.striking, 10));
        float last = l.lastStrike, next = l.nextStrike;
        go.SetActive(false);
        Assert.False(l.striking);
        Assert.False(l.myLight!.Enabled);
        Assert.Equal(1.5f, rig.Sky.AtmosphereBrightness);
        Assert.False(rig.Find("Assets/Sky Dome/Lightning/1").ActiveSelf);
        // Three more seconds would move the counters on if the cycle still ran; unchanged values
        // show that it is paused and not reset.
        rig.Host.RunFor(3);
        Assert.Equal(last, l.lastStrike);
        Assert.Equal(next, l.nextStrike);
    }
}
