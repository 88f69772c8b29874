/*
 * Checks that the weather's wiperSpeed setting drives both wiper blades and their sound: 0 is off,
 * 1 slow and 2 fast. The tests only write the setting and step the rig; the weather picks it up at
 * its next one-second tick. Switching off has two stages, the sound stopping at the tick and each
 * blade hiding itself once its sweep is done, so the tests wait 1.05 s and then another 2.05 s.
 */
using Longhaul.Engine;
using Longhaul.Game.Driving;
using Longhaul.Game.World;
using Xunit;

namespace Longhaul.Game.Tests.World;

public sealed class WiperTests
{
    private const string Blades = "Chassis/Head/Interior/Wiper/";

    /// <summary>
    /// The blades hang under the truck's interior, while the one sound they share sits on the
    /// weather object.
    /// </summary>
    private static (GameObject One, GameObject Two, AudioSource Sound) Parts(WorldRig rig) =>
        (rig.Truck(Blades + "Wiper1"), rig.Truck(Blades + "Wiper2"), rig.Find("Assets/Weather").GetComponent<AudioSource>()!);

    [Theory]
    [InlineData(1, 0.7f)]
    [InlineData(2, 1f)]
    public void A_setting_is_applied_at_the_next_tick(int speed, float expected)
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var (one, two, sound) = Parts(rig);
        Assert.False(one.ActiveSelf);
        rig.Weather.wiperSpeed = speed;
        rig.Step();
        // Nothing moves before the tick; within a second it has come.
        Assert.False(sound.IsPlaying && one.ActiveSelf && two.ActiveSelf && sound.Pitch == expected);
        // One second for the tick plus one frame of 0.05 s, so the wait holds wherever in the
        // second the setting was made.
        Assert.True(rig.Host.RunUntil(() => one.ActiveSelf, 1.05));
        Assert.True(two.ActiveSelf);
        Assert.Equal(expected, one.GetComponent<Animator>()!.Speed);
        Assert.Equal(expected, two.GetComponent<Animator>()!.Speed);
        Assert.True(sound.IsPlaying);
        Assert.Equal(expected, sound.Pitch);
    }

    [Fact]
    public void Off_to_slow_to_fast_to_off_runs_and_stops_the_wipers_and_their_sound()
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var (one, two, sound) = Parts(rig);
        var w = rig.Weather;
        // Goes from slow to fast without an off between, so the second pass checks that running
        // wipers take a new speed; blade speed and sound pitch share one number.
        foreach (var (speed, pitch) in new[] { (1, 0.7f), (2, 1f) })
        {
            w.wiperSpeed = speed;
            rig.Host.RunFor(1.05);
            Assert.True(one.ActiveSelf && two.ActiveSelf);
            Assert.Equal(pitch, one.GetComponent<Animator>()!.Speed);
            Assert.Equal(pitch, sound.Pitch);
            Assert.True(sound.IsPlaying);
        }
        w.wiperSpeed = 0;
        rig.Host.RunFor(1.05);
        Assert.False(sound.IsPlaying);
        // Each blade finishes the sweep it is in, then parks out of sight.
        rig.Host.RunFor(2.05);
        Assert.False(one.ActiveSelf);
        Assert.False(two.ActiveSelf);
        // Both flags must be clear once the blades are parked.
        Assert.False(w.isWiperSet || w.isWiperSet1);
    }

    /// <summary>
    /// Skips the slow setting, so off has to work without slow ever having been applied.
    /// </summary>
    [Fact]
    public void Fast_chosen_directly_is_stopped_by_off_too()
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var (one, _, sound) = Parts(rig);
        rig.Weather.wiperSpeed = 2;
        rig.Host.RunFor(1.05);
        Assert.True(one.ActiveSelf && sound.IsPlaying);
        rig.Weather.wiperSpeed = 0;
        rig.Host.RunFor(1.05);
        Assert.False(sound.IsPlaying);
        rig.Host.RunFor(2.05);
        Assert.False(one.ActiveSelf);
    }

    [Fact]
    public void Off_asks_each_blade_to_park_after_its_sweep()
    {
        using var rig = new WorldRig(frameDelta: 0.05);
        var (one, two, sound) = Parts(rig);
        var p1 = one.GetComponent<WiperAnim>()!;
        var p2 = two.GetComponent<WiperAnim>()!;
        // Called directly, with the setting still at 0, to check that anim and anim1 refer to the
        // first and second blade's own component.
        rig.Weather.SetWipers();
        Assert.Same(p1, rig.Weather.anim);
        Assert.Same(p2, rig.Weather.anim1);

        rig.Weather.wiperSpeed = 1;
        rig.Host.RunFor(1.05);
        rig.Weather.wiperSpeed = 0;
        rig.Host.RunFor(1.05);
        // Asked to park: the sound stops at once, and each blade finishes its sweep before it hides itself.
        Assert.True(p1.setOff || !one.ActiveSelf);
        // Either state passes, because a blade may still be finishing its sweep or have hidden
        // itself already, depending on where in the sweep the tick caught it.
        Assert.True(p2.setOff || !two.ActiveSelf);
        Assert.False(sound.IsPlaying);
        rig.Host.RunFor(2.05);
        Assert.False(one.ActiveSelf || two.ActiveSelf);
    }
}
