using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Tests.Content.Models.Trucks;

/// <summary>The wiper blades sweep and their clip calls StartFrame and EndFrame on every sweep.</summary>
public class WiperTests
{
    public sealed class SweepRecorder : Behaviour
    {
        public int Starts;
        public int Ends;
        public void StartFrame() => Starts++;
        public void EndFrame() => Ends++;
    }

    [Theory]
    [InlineData("Truck/Renault")]
    [InlineData("Truck/Volvo")]
    public void SweepCallsStartAndEndEverySweep(string path)
    {
        using var h = new ContentHost();
        var truck = h.Spawn(path);
        var wiper = truck.Transform.Find("Chassis/Head/Interior/Wiper/Wiper1")!.GameObject;
        var rec = wiper.AddComponent<SweepRecorder>();
        // The truck is held still (no ground here); the cab rides on its mount as usual.
        truck.GetComponent<Rigidbody>()!.IsKinematic = true;
        var blade = wiper.Transform.Find("Blade")!;
        var rest = blade.Rotation;
        var head = truck.Transform.Find("Chassis/Head")!;
        var restLocal = Quaternion.Inverse(head.Rotation) * rest;
        wiper.SetActive(true);
        float maxTurn = 0;
        for (int i = 0; i < 150; i++)
        {
            h.Host.Step(1);
            // Measured in the cab's frame, so the cab's own rocking does not count as sweep.
            var local = Quaternion.Inverse(head.Rotation) * blade.Rotation;
            maxTurn = MathF.Max(maxTurn, QuaternionUtil.Angle(restLocal, local));
        }
        // 2.5 s at one sweep per 1.2 s: two whole sweeps.
        Assert.InRange(rec.Ends, 2, 3);
        Assert.InRange(rec.Starts, 2, 3);
        Assert.InRange(maxTurn, 80f, 110f);
    }
}
