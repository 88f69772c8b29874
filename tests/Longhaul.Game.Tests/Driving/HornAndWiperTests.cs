/*
 * Checks two timed effects of the driving scene on a ServiceRig: the horn pulse started by
 * HoranPlay and the wiper sweep that WiperAnim ends. Both run on simulated time, so the RunFor
 * calls decide which moment of an effect each assertion sees.
 */
using Longhaul.Engine;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Tests.Driving;

public sealed class HornAndWiperTests
{
    [Fact]
    public void AHornPulseIsNotExtendedByASecondCall()
    {
        using var rig = new ServiceRig();
        var horn = MobileButtons.instance!.Horan!;
        var pulse = rig.Find("UI/Controls").AddComponent<Horan>();
        Assert.False(horn.ActiveSelf);
        pulse.HoranPlay();
        Assert.True(horn.ActiveSelf);
        rig.RunFor(0.06);
        // Called 0.06 s into the pulse: the horn must be silent 0.12 s after the first call, so a
        // pulse that restarted its timer here would still be sounding at the last check.
        pulse.HoranPlay();
        rig.RunFor(0.06);
        Assert.False(horn.ActiveSelf);
    }

    [Fact]
    public void AWiperSwitchedOffFinishesItsSweepFirst()
    {
        using var rig = new ServiceRig();
        var wiper = rig.Car.Transform.Find("Chassis/Head/Interior/Wiper/Wiper1")!.GameObject;
        var blade = wiper.Transform.Find("Blade")!;
        var anim = wiper.GetComponent<WiperAnim>()!;
        wiper.SetActive(true);
        rig.RunFor(0.5); // mid-sweep
        float angle = blade.LocalEulerAngles.Z;
        anim.off();
        // Now 0.8 s into the sweep: off() may only ask for the stop, so the blade has to be still
        // moving.
        rig.RunFor(0.3);
        Assert.True(wiper.ActiveSelf);
        Assert.NotEqual(angle, blade.LocalEulerAngles.Z);
        rig.RunFor(0.6); // past the end of the 1.2 s sweep
        Assert.False(wiper.ActiveSelf);
        Assert.False(anim.setOff);

        // Switched on again it sweeps on until told otherwise.
        wiper.SetActive(true);
        rig.RunFor(2.5);
        Assert.True(wiper.ActiveSelf);
    }
}
