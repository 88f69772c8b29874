using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Tests.Driving;

/// <summary>Cruise control on the truck's own physics: keys up to speed, engaged, then no input at all.</summary>
public class CruiseControlDrivingTests
{
    // Grades: flat, 5 % and 10 % down, 5 % up.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(-0.05f)]
    public void HoldsTheSetSpeedOnTheFlatAndDownhill(float downGrade)
    {
        using var rig = new CabRig();
        if (downGrade != 0f)
        {
            // A steady grade down the road's direction: tilt gravity instead of the ground.
            float a = MathF.Atan(downGrade);
            var fwd = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rig.Car.Transform.Rotation) with { Y = 0f });
            rig.Host.Run(() => Physics.Gravity = new Vector3(0f, -9.81f * MathF.Cos(a), 0f) + fwd * (9.81f * MathF.Sin(a)));
        }
        rig.Input.KeyDown(KeyCode.W);
        int frames = 0;
        while (rig.Car.speed < 64f && frames++ < 60 * 120) rig.Step();
        Assert.True(rig.Car.speed >= 64f, $"never reached 64 km/h: {rig.Car.speed:F1}");
        rig.Input.KeyUp(KeyCode.W);
        rig.Tap(KeyCode.C);
        Assert.True(rig.Additions.isCCOn);
        float set = rig.Buttons.ccSpeed;
        float max = 0f, min = float.MaxValue;
        for (int i = 0; i < 60 * 90; i++)
        {
            rig.Step();
            max = MathF.Max(max, rig.Car.speed);
            if (i > 60 * 20) min = MathF.Min(min, rig.Car.speed);
        }
        Assert.True(rig.Additions.isCCOn);
        Assert.True(max <= set + 4f, $"set {set:F1} km/h, reached {max:F1}");
        Assert.True(min >= set - 4f, $"set {set:F1} km/h, fell to {min:F1} once settled");
    }
}
