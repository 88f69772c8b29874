using System.Numerics;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

public class TruckDrivingTests
{
    [Fact]
    public void LoadedRigPullsAwayShiftsUpHoldsTopSpeedAndStopsWithin120m()
    {
        // The tuning callback runs before the truck is built, so the 80 limit is in place from the
        // first step. The trailer is coupled by default.
        using var w = new VehicleWorld(tune: t => t.MaxSpeed = 80f);
        w.Run(1f);
        w.Set(gas: 1f);
        int topGear = 0, upshifts = 0, last = 0;
        float maxGap = 0;
        // The callback runs after each step, so gear and hitch gap are sampled at every 0.02 s of
        // the pull-away and a brief opening of the hitch is not missed.
        float t60 = w.RunUntil(() => w.Truck.speed >= 60f, 60f, () =>
        {
            int g = w.Host.Run(() => w.Truck.currentGear);
            // Counts rises between neighbouring samples, not distinct gears: a sequence 3, 2, 3
            // adds one more upshift. The separate topGear in the failure message tells such
            // hunting apart from real progress.
            if (g > last) upshifts++;
            last = g;
            topGear = Math.Max(topGear, g);
            maxGap = MathF.Max(maxGap, w.HitchGap);
        });
        Assert.InRange(t60, 10f, 40f);
        Assert.True(upshifts >= 6, $"{upshifts} upshifts, top gear {topGear}");
        Assert.True(maxGap < 0.02f, $"hitch opened {maxGap * 100:F1} cm");

        // Top speed: reached and held by the governor with the pedal still down.
        Assert.False(float.IsNaN(w.RunUntil(() => w.Truck.speed >= 78f, 60f)));
        // Starting at the opposite extremes lets the first sample set both bounds. The 500 steps
        // cover 10 s, so a governor that swings around the limit fails as well as one that settles
        // at the wrong speed.
        float lo = float.MaxValue, hi = 0;
        for (int i = 0; i < 500; i++)
        {
            w.Host.Step();
            float s = w.Speed;
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
        }
        Assert.InRange(lo, 76f, 83f);
        Assert.InRange(hi, 76f, 83f);

        // Full brake from 80 km/h.
        w.Set(gas: 1f);
        // The limit of 80 allows the truck to hover just under it, so it is raised to 90 to make
        // sure 80 is really crossed before braking begins.
        w.Host.Run(() => w.Truck.maxspeed = 90f);
        Assert.False(float.IsNaN(w.RunUntil(() => w.Truck.speed >= 80f, 30f)));
        var start = w.Position;
        w.Set(brake: 1f);
        float stopTime = w.RunUntil(() => w.Truck.speed < 0.2f, 30f);
        Assert.False(float.IsNaN(stopTime));
        // This is the straight line between the two positions. It equals the braking distance only
        // because the rig has been running straight, with no steering input.
        float distance = Vector3.Distance(start, w.Position);
        Assert.InRange(distance, 20f, 120f);

        // Held on the brake it rests without drifting.
        w.Run(2f);
        // The reference is taken after 2 s at rest so that the last movement of the stop is not
        // counted as drift.
        var parked = w.Position;
        w.Run(10f);
        Assert.True(Vector3.Distance(parked, w.Position) < 0.01f, $"drifted {Vector3.Distance(parked, w.Position) * 100:F2} cm");
        Assert.True(w.Host.Run(() => w.Truck.isResting));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void RestsWithoutDriftOnTheBrake(float slope)
    {
        using var w = new VehicleWorld(slopeDegrees: slope);
        w.Set(brake: 1f);
        w.Run(3f);
        var p0 = w.Position;
        w.Run(15f);
        float drift = Vector3.Distance(p0, w.Position);
        Assert.True(drift < 0.01f, $"drifted {drift * 100:F2} cm on {slope} degrees");
        // Released on the slope it rolls back; on the flat it stays.
        w.Set();
        // Set without arguments zeroes the brake along with the other inputs, so only the slope
        // acts on the truck during these 5 s.
        w.Run(5f);
        float moved = Vector3.Distance(p0, w.Position);
        if (slope > 0) Assert.True(moved > 0.5f, $"rolled only {moved:F2} m");
        else Assert.True(moved < 0.05f, $"crept {moved:F2} m");
    }

    [Fact]
    public void ReversesWithTheBrakePedalAtAStandstillAndWithTheGearButton()
    {
        using var w = new VehicleWorld(trailer: false);
        // VehicleWorld starts in the driver-selected mode, where the brake pedal does not pick a
        // direction, so that mode must be switched off for this half of the test.
        w.Host.Run(() => w.Truck.semiAutomaticGear = false);
        w.Run(1f);
        var p0 = w.Position;
        // Plain automatic: holding the brake at a standstill selects reverse, then it drives backwards.
        w.Set(brake: 1f);
        w.Run(6f);
        Assert.Equal(-1, w.Host.Run(() => w.Truck.direction));
        var back = w.Position - p0;
        // Projecting the movement on the truck's heading gives a signed distance: below -5 means
        // more than 5 m travelled backwards, whichever way the truck points.
        Assert.True(Vector3.Dot(back, w.Forward) < -5f, $"moved {back}");
        Assert.InRange(w.Speed, 1f, 19f);

        // Driver-selected direction: back to forward through a gear change, the gas pedal drives.
        w.Host.Run(() =>
        {
            w.Truck.semiAutomaticGear = true;
            w.Truck.ChangeGear(0);
        });
        // The brake is held while the change to forward completes. In the driver-selected mode
        // this stops the backward roll instead of selecting reverse again, so p1 is taken from a
        // truck that is ready to pull away.
        w.Set(brake: 1f);
        w.Run(3f);
        Assert.Equal(1, w.Host.Run(() => w.Truck.direction));
        var p1 = w.Position;
        w.Set(gas: 1f);
        w.Run(4f);
        Assert.True(Vector3.Dot(w.Position - p1, w.Forward) > 3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void SteersTheWayTheInputSays(float steer)
    {
        using var w = new VehicleWorld(trailer: false);
        w.Run(1f);
        w.Set(gas: 1f);
        w.RunUntil(() => w.Truck.speed > 20f, 20f);
        w.Set(gas: 0.3f, steer: steer);
        w.Run(3f);
        var f = w.Forward;
        // Steering right (+1) turns the heading from +Z towards +X.
        Assert.True(f.X * steer > 0.3f, $"heading {f}");
        Assert.True(w.Position.X * steer > 1f);
    }

    [Fact]
    public void SteeringLockNarrowsWithSpeed()
    {
        using var w = new VehicleWorld(trailer: false);
        w.Set(steer: 1f, brake: 1f);
        w.Run(1.5f);
        // The larger of the two front angles is compared, since the left and right wheel need not
        // turn equally. A right turn gives positive angles here, so no absolute value is taken.
        float standing = w.Host.Run(() => MathF.Max(w.Truck.Wheels[0].steerAngle, w.Truck.Wheels[1].steerAngle));
        Assert.InRange(standing, 34f, 40f);
        w.Set(gas: 1f);
        w.Host.Run(() => w.Truck.steerInput = 0f);
        Assert.False(float.IsNaN(w.RunUntil(() => w.Truck.speed > 80f, 60f)));
        w.Set(gas: 0.6f, steer: 1f);
        w.Run(0.6f);
        float fast = w.Host.Run(() => MathF.Max(MathF.Abs(w.Truck.Wheels[0].steerAngle), MathF.Abs(w.Truck.Wheels[1].steerAngle)));
        // Narrowed to the lock that keeps the sideways pull within 3.5 m/s² (about 2 degrees at 80 km/h).
        Assert.InRange(fast, 1f, 3f);
    }

    [Fact]
    public void CoastsAndSlowsWithTheThrottleCutAndWithTheEngineKilled()
    {
        using var w = new VehicleWorld();
        w.Run(1f);
        w.Set(gas: 1f);
        Assert.False(float.IsNaN(w.RunUntil(() => w.Truck.speed >= 60f, 60f)));
        w.Set(gas: 0f);
        float v0 = w.Speed;
        w.Run(5f);
        float v1 = w.Speed;
        // The lower bound separates coasting from braking: from 60 km/h the truck must end the 5 s
        // between 36 and 59.
        Assert.InRange(v1, v0 * 0.6f, v0 - 1f);
        // A killed engine gives no power with the pedal down: still slowing.
        w.Host.Run(() => w.Truck.KillEngine());
        w.Set(gas: 1f);
        w.Run(5f);
        float v2 = w.Speed;
        Assert.InRange(v2, v1 * 0.6f, v1 - 1f);
        Assert.True(w.Host.Run(() => w.Truck.engineRPM) < 300f);
    }

    [Fact]
    public void UncoupledTrailerStandsStill()
    {
        using var w = new VehicleWorld(trailer: false);
        Trailer tr = null!;
        w.Host.Run(() =>
        {
            tr = VehicleRig.BuildStandInTrailer("Loose");
            // Placed 10 m to the side of the truck and never passed to Couple, so the trailer has
            // to stand on its own supports and the ground alone.
            tr.Transform.Position = new Vector3(10, VehicleRig.TrailerFloorHeight + 0.02f, 0);
        });
        w.Run(3f);
        var p0 = w.Host.Run(() => tr.Transform.Position);
        w.Run(10f);
        var p1 = w.Host.Run(() => tr.Transform.Position);
        Assert.True(Vector3.Distance(p0, p1) < 0.01f, $"moved {Vector3.Distance(p0, p1) * 100:F2} cm");
        Assert.InRange(p1.Y, 1.0f, 1.5f);
    }
}

public class CouplingLimitTests
{
    [Fact]
    public void TrailerTurnedPastTheYawStopIsTurnedBack()
    {
        using var w = new VehicleWorld(trailer: false);
        Trailer tr = null!;
        w.Host.Run(() =>
        {
            tr = VehicleRig.BuildStandInTrailer("Trailer");
            // The trailer is turned before Couple, so the joint is created with the angle already
            // beyond its stop and has to push it back, rather than merely prevent it from opening
            // further.
            tr.Transform.Rotation = Longhaul.Engine.QuaternionUtil.Euler(0, 88f, 0);
            VehicleRig.Couple(w.Truck, tr);
        });
        float start = MathF.Abs(w.Host.Run(() => Autopilot.HitchAngle(w.Truck.Transform.Forward, tr.Transform.Forward)));
        Assert.True(start > 85f);
        w.Run(3f);
        float end = MathF.Abs(w.Host.Run(() => Autopilot.HitchAngle(w.Truck.Rigidbody!.Transform.Forward, tr.Rigidbody!.Transform.Forward)));
        // The lower bound matters too: the stop should bring the trailer back inside the limit,
        // not swing it into line with the truck.
        Assert.InRange(end, 60f, 82f);
    }
}
