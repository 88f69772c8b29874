/*
 * Measures what the truck additions allocate on the current thread and requires that the amount
 * does not grow with the number of steps. ICarControllerExtensionCalls runs the hooks in a loop,
 * Measure reads the allocation counter around it, and FrameBytes does the same for whole frames.
 * The frame figures are only printed, not asserted.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Driving;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.Driving;

public sealed class ServiceAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void TheFuelGateAndConsumptionAllocateNothingPerStep()
    {
        using var rig = new ServiceRig();
        rig.PlaceTruck(new System.Numerics.Vector3(-500f, 0.05f, -900f));
        rig.Additions.KillOrStart();
        rig.RunFor(2.1);
        rig.Input.KeyDown(MainControls.GasKey);
        rig.RunFor(1.0);
        var car = rig.Car;
        ICarControllerExtensionCalls(rig.Additions, car, 50_000); // past the JIT's tiers

        // Whatever a measurement costs once is the same for few and many steps: the steps themselves add nothing.
        long few = Measure(() => ICarControllerExtensionCalls(rig.Additions, car, 1_000));
        // With 100 times the steps, even one byte per step would make the two results differ by
        // 99,000.
        long many = Measure(() => ICarControllerExtensionCalls(rig.Additions, car, 100_000));

        // Whole frames of a driving truck, with the game's additions and without them, side by side.
        long withExt = FrameBytes(rig, 200);
        car.Extension = null;
        // Clearing Extension stops the hook calls, disabling the component stops its own frame
        // work; both are needed for a comparison without it.
        rig.Additions.Enabled = false;
        long without = FrameBytes(rig, 200);
        car.Extension = rig.Additions;
        rig.Additions.Enabled = true;
        output.WriteLine($"extension calls: {few} B for 1000 steps, {many} B for 100000 steps; frames: {withExt / 200.0:0.#} B/frame with the additions, {without / 200.0:0.#} B/frame without");
        Assert.Equal(few, many);
    }

    private static void ICarControllerExtensionCalls(TruckAdditions a, Longhaul.Game.Platform.Vehicles.CarController car, int n)
    {
        Longhaul.Game.Platform.Vehicles.ICarControllerExtension ext = a;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            ext.BeforeEngineStep(car);
            sum += ext.GateThrottle(car, 0.8f) + ext.AdjustEngineTarget(car, 2000f) + ext.AdjustEffectVolume(car, 0.5f);
            sum += TruckAdditions.Consumption(car.speed, car.engineRPM, car.gasInput, a.fuelConsumptionSpeed, a.fuelConsumptionAtCostantSpeed, a.secondsToCover100Km, out _);
        }
        // Uses the sum so the loop's results count as needed. Passing a float as an object boxes
        // it, once per call whatever n is, so it cancels out between the two measurements.
        GC.KeepAlive(sum);
    }

    private static long Measure(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static long FrameBytes(ServiceRig rig, int frames)
    {
        // Lets the frames settle after the additions were switched, outside the measured span.
        rig.Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
