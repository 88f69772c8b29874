/*
 * Parks a truck on flat or sloping ground with the handbrake on, waits for the physics to put it
 * to sleep, then releases it and drives off. The chassis and the cab are separate rigid bodies, so
 * both must sleep and later both must wake. The parked position, read once sleep is reached, is
 * the reference for the creep check and for the distance driven afterwards.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.Models.Trucks;

/// <summary>A parked model truck, sprung cab and all, goes to sleep on the parking brake, stays put, and wakes when driven.</summary>
public class ParkedTruckSleepTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData("Volvo", 0f)]
    [InlineData("Volvo", 5f)]
    [InlineData("Scania", 0f)]
    [InlineData("Scania", 5f)]
    public void SleepsOnTheBrakeAndWakesWhenDriven(string name, float slope)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-park-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        CarController car = null!;
        Rigidbody cab = null!;
        host.Run(() =>
        {
            host.LoadScene("Empty");
            var rot = QuaternionUtil.Euler(-slope, 0, 0);
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            ground.Transform.Rotation = rot;
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(200, 2, 400);
            box.Center = new Vector3(0, -1, 0);
            var truck = EngineObject.Instantiate(Resources.Load("Truck/" + name)!);
            truck.Transform.Rotation = rot;
            // The start point is rotated with the slope, so the truck begins 2 cm off the surface,
            // measured along its normal, on any gradient.
            truck.Transform.Position = Vector3.Transform(new Vector3(0, 0.02f, 0), rot);
            car = truck.GetComponent<CarController>()!;
            cab = truck.Transform.Find("Chassis/Head")!.GameObject.GetComponent<Rigidbody>()!;
            car.aiDriven = true;
            car.engineRunning = true;
            car.handbrakeInput = 1f;
        });
        // Settled, then watched: asleep within a few seconds, and not creeping while it is.
        float asleepAt = float.NaN;
        Vector3 parked = default;
        // Allows 250 steps, or 5 s. NaN marks "not asleep yet" and ends the loop once replaced;
        // sleep first seen at step 100 is reported as 2.00 s.
        for (int step = 0; step < 5 * 50 && float.IsNaN(asleepAt); step++)
        {
            host.Step(1);
            if (host.Run(() => car.Rigidbody!.IsSleeping && cab.IsSleeping)) asleepAt = step * 0.02f;
        }
        parked = host.Run(() => car.Rigidbody!.Position);
        host.RunFor(3.0);
        var (stillAsleep, creep) = host.Run(() => (car.Rigidbody!.IsSleeping && cab.IsSleeping, Vector3.Distance(car.Rigidbody!.Position, parked)));
        output.WriteLine($"{name} on {slope}°: asleep after {asleepAt:0.00} s, {creep * 1000:0.0} mm in the next 3 s, still asleep {stillAsleep}");
        Assert.False(float.IsNaN(asleepAt), $"{name} on {slope}° never went to sleep");
        // Falling asleep once is not enough: a body that woke during the 3 s watch and was awake
        // at its end fails here.
        Assert.True(stillAsleep, $"{name} on {slope}° woke up while parked");
        Assert.True(creep < 0.005f, $"{name} crept {creep * 1000:0.0} mm on {slope}°");

        // The handbrake is released together with the throttle, so the truck is free to pull away.
        host.Run(() => { car.handbrakeInput = 0f; car.gasInput = 1f; });
        host.RunFor(2.0);
        var (awake, moved) = host.Run(() => (!car.Rigidbody!.IsSleeping && !cab.IsSleeping, Vector3.Distance(car.Rigidbody!.Position, parked)));
        // The host is still open here, so a file in use may block deletion; that must not fail the
        // test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.True(awake, $"{name} did not wake when driven");
        Assert.True(moved > 1f, $"{name} moved only {moved:0.00} m when driven");
    }
}
