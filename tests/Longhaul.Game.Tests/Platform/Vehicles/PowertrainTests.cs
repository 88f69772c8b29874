using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

/// <summary>
/// The drivetrain on a straight, flat road: one mass on driven and free wheels, integrated at the
/// game's 0.02 s step, so engine, clutch, gearbox, tyres and brakes are checked without the rest.
/// </summary>
public class PowertrainTests
{
    private sealed class Rig
    {
        public readonly Powertrain P = new() { Running = true };
        public readonly WheelSpin[] Wheels = new WheelSpin[10];
        public TyreModel Tyre = TyreModel.Truck;
        public float Mass = 8000f + 25000f;
        public float V;
        public float Distance;
        public float Throttle, Brake;
        public int Shifts;

        public Rig()
        {
            for (int i = 0; i < Wheels.Length; i++)
            {
                Wheels[i] = new WheelSpin { Inertia = 20f, Radius = 0.52f, Driven = i >= 2 && i < 6 };
            }
            P.EngineRpm = P.IdleRpm;
        }

        public void Step(float dt = 0.02f, bool automatic = true)
        {
            float load = Mass * 9.81f / Wheels.Length;
            for (int i = 0; i < Wheels.Length; i++)
            {
                ref var w = ref Wheels[i];
                Tyre.Linearise(load, V, 0, w.Omega, w.Radius, out w.Force, out _, out w.Stiffness);
                w.BrakeTorque = Brake * 9000f;
                w.RollingTorque = 0.006f * load * w.Radius;
            }
            if (P.AdvanceGearChange(dt)) Shifts++;
            if (automatic && !P.ChangingGear)
            {
                float omega = Wheels[3].Omega;
                int g = P.AutomaticGear(omega, Throttle);
                if (g != P.Gear) P.ChangeGear(g);
            }
            P.TargetRpm = P.MaxRpm * 1.1f;
            P.Step(dt, Throttle, Wheels);
            float f = 0;
            for (int i = 0; i < Wheels.Length; i++) f += Wheels[i].SolvedForce;
            f -= 0.5f * 1.2f * 6f * V * MathF.Abs(V);
            V += f / Mass * dt;
            Distance += V * dt;
        }
    }

    [Fact]
    public void EngineIdlesAtIdleAndIsCutAtItsMaximumInNeutral()
    {
        var r = new Rig();
        var free = new WheelSpin[0]; // nothing behind the clutch: the engine revs freely
        r.P.TargetRpm = r.P.MaxRpm * 1.1f;
        for (int i = 0; i < 200; i++) r.P.Step(0.02f, 0f, free);
        Assert.InRange(r.P.EngineRpm, 560f, 620f);
        for (int i = 0; i < 300; i++) r.P.Step(0.02f, 1f, free);
        Assert.InRange(r.P.EngineRpm, 2300f, 2530f);
        // Stopped: friction brings it down to zero and no fuel is burnt.
        r.P.Running = false;
        for (int i = 0; i < 300; i++) r.P.Step(0.02f, 1f, free);
        Assert.Equal(0f, r.P.EngineRpm);
        Assert.Equal(0f, r.P.Fuel);
        // The starter turns it over without firing it.
        r.P.Starting = true;
        for (int i = 0; i < 100; i++) r.P.Step(0.02f, 0f, free);
        Assert.InRange(r.P.EngineRpm, 100f, 260f);
        Assert.Equal(0f, r.P.Fuel);
        // A zero target (fuel gate shut) starves a running engine.
        r.P.Running = true;
        r.P.Starting = false;
        r.P.TargetRpm = 0;
        for (int i = 0; i < 300; i++) r.P.Step(0.02f, 1f, free);
        Assert.Equal(0f, r.P.EngineRpm);
    }

    [Fact]
    public void GearChangeKeepsTheClutchOpenForHalfASecond()
    {
        var p = new Powertrain { Running = true };
        p.ChangeGear(3);
        Assert.True(p.ChangingGear);
        int steps = 0;
        while (!p.AdvanceGearChange(0.02f)) steps++;
        Assert.Equal(3, p.Gear);
        Assert.InRange(steps + 1, 25, 26);
        p.ChangeGear(-1);
        p.CancelGearChange();
        Assert.False(p.AdvanceGearChange(1f));
        Assert.Equal(3, p.Gear);
        Assert.Equal(1, p.Direction);
        p.ChangeGear(-1);
        p.AdvanceGearChange(1f);
        Assert.Equal((0, -1), (p.Gear, p.Direction));
        Assert.True(p.Ratio < 0);
        Assert.Equal(12, p.GearCount);
    }

    [Fact]
    public void PullsAwayShiftsUpAndBrakesWithAHeavyTrailer()
    {
        var r = new Rig { Throttle = 1f };
        float t = 0;
        int maxGear = 0;
        float maxRpm = 0;
        bool stable = true;
        while (r.V < 60f / 3.6f && t < 60f)
        {
            r.Step();
            t += 0.02f;
            maxGear = Math.Max(maxGear, r.P.Gear);
            maxRpm = MathF.Max(maxRpm, r.P.EngineRpm);
            stable &= float.IsFinite(r.V) && r.V > -0.1f;
        }
        Assert.True(stable);
        Assert.InRange(t, 10f, 40f);
        Assert.True(maxGear >= 6, $"only reached gear {maxGear}");
        Assert.True(r.Shifts >= 6);
        Assert.True(maxRpm < 2600f);
        // Brake from speed: the wheels do not lock into a skid and the truck stops.
        while (r.V < 80f / 3.6f && t < 120f) { r.Step(); t += 0.02f; }
        Assert.True(r.V >= 80f / 3.6f);
        r.Throttle = 0;
        r.Brake = 1;
        float start = r.Distance;
        for (int i = 0; i < 3000 && r.V > 0.01f; i++) r.Step();
        Assert.InRange(r.Distance - start, 20f, 120f);
        // Held on the brake the wheels are locked and nothing creeps.
        for (int i = 0; i < 200; i++) r.Step();
        Assert.True(MathF.Abs(r.V) < 0.01f);
        Assert.Equal(0f, r.Wheels[3].Omega);
    }

    [Fact]
    public void WeakBrakeSlowsAWheelWithoutLockingIt()
    {
        var p = new Powertrain();
        var w = new WheelSpin[] { new() { Omega = 40f, Inertia = 20f, Radius = 0.5f, BrakeTorque = 500f } };
        p.Step(0.02f, 0f, w);
        Assert.Equal(40f - 500f * 0.02f / 20f, w[0].Omega, 3);
        // A brake stronger than the spin stops the wheel and does not turn it backwards.
        w[0].BrakeTorque = 1e6f;
        p.Step(0.02f, 0f, w);
        Assert.Equal(0f, w[0].Omega);
    }

    [Fact]
    public void CoastsAndSlowsWithNoThrottle()
    {
        var r = new Rig { Throttle = 1f };
        for (int i = 0; i < 5000 && r.V < 70f / 3.6f; i++) r.Step();
        Assert.True(r.V >= 70f / 3.6f);
        r.Throttle = 0f;
        float v0 = r.V;
        for (int i = 0; i < 250; i++) r.Step();
        Assert.True(r.V < v0 - 0.5f);
        Assert.True(r.V > v0 * 0.5f, "coasting, not braking");
    }

    [Theory]
    // A light wheel on a heavy load, spun up or locked against the road, at the game's step and a
    // longer one: the spin settles onto free rolling without swinging past it.
    [InlineData(60f, 0.02f)]
    [InlineData(0f, 0.02f)]
    [InlineData(60f, 0.05f)]
    public void WheelSpinSettlesWithoutOvershootAtLongSteps(float startOmega, float dt)
    {
        var tyre = TyreModel.Truck;
        float v = 15f, load = 40000f;
        var w = new WheelSpin { Omega = startOmega, Inertia = 2f, Radius = 0.5f };
        float roll = v / w.Radius;
        float sign = MathF.Sign(startOmega - roll);
        for (int i = 0; i < 200; i++)
        {
            tyre.Linearise(load, v, 0, w.Omega, w.Radius, out w.Force, out _, out w.Stiffness);
            Powertrain.SolveWheel(ref w, dt, 0f);
            Assert.True(MathF.Sign(w.Omega - roll) != -sign || MathF.Abs(w.Omega - roll) < 1e-3f, $"step {i}: overshot to {w.Omega}");
        }
        Assert.Equal(roll, w.Omega, 2);
    }
}
