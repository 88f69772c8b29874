/*
 * Plays the "Proving Ground" scene in a headless host through simulated keys and checks driving,
 * steering, braking, the fuel cut-off, the chase camera and the garbage made per frame. Each test
 * builds its own host and loads the scene afresh, so no game state passes between them. A key
 * stays down until its KeyUp, which makes the order of presses and steps part of each scenario.
 * Step counts frames and RunFor counts seconds, and GameObject.Find look-ups go through host.Run.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Content.ProvingGround;

public class ProvingGroundTests
{
    [Fact]
    public void DrivesFromTheKeyboardWithTheReadoutFollowing()
    {
        // The random name keeps parallel or repeated runs from sharing a data directory.
        var dir = Path.Combine(Path.GetTempPath(), "lh-pg-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false });
        host.LoadScene("Proving Ground");
        host.Step(60);
        var truck = host.Run(() => GameObject.Find("Truck")!.GetComponent<CarController>()!);
        Assert.NotNull(host.Find("Loop/Road"));
        Assert.Equal(host.Run(() => LayerMask.NameToLayer("Road")), host.Find("Loop/Road")!.Layer);
        Assert.NotNull(host.Find("Truck/Chassis/Lights/Brake"));
        Assert.True(host.Run(() => GameObject.FindWithTag("Trailer")!.GetComponent<Trailer>()!.attached));

        host.Input.KeyDown(KeyCode.W);
        host.RunFor(8);
        float v = host.Run(() => truck.speed);
        // The message prints gear, revs, direction, gas and the resting flag, because a truck that
        // fails to pull away can be held back by any of them.
        Assert.True(v > 15f, $"speed {v} gear {host.Run(() => truck.currentGear)} rpm {host.Run(() => truck.engineRPM)} dir {host.Run(() => truck.direction)} gas {host.Run(() => truck.gasInput)} rest {host.Run(() => truck.isResting)}");
        host.Input.KeyUp(KeyCode.W);
        host.Input.KeyDown(KeyCode.D);
        host.RunFor(1);
        Assert.True(host.Run(() => truck.steerInput) > 0.5f);
        host.Input.KeyUp(KeyCode.D);
        host.Input.KeyDown(KeyCode.Space);
        // S and Space are held together and stay down to the end of the test, so the engine is
        // later stopped with the truck already standing.
        host.Input.KeyDown(KeyCode.S);
        host.RunFor(8);
        Assert.True(host.Run(() => truck.speed) < 1f, $"speed {host.Run(() => truck.speed)} dir {host.Run(() => truck.direction)} gear {host.Run(() => truck.currentGear)} hand {host.Run(() => truck.handbrakeInput)} thr {host.Run(() => truck.throttleInput)}");
        string text = host.Run(() => GameObject.Find("UI/Panel/Readout")!.GetComponent<Text>()!.Value);
        Assert.Contains("km/h", text);
        // E stops the engine.
        host.Input.KeyDown(KeyCode.E);
        host.Step(2);
        host.Input.KeyUp(KeyCode.E);
        Assert.False(host.Run(() => truck.engineRunning));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public class ProvingGroundFrameTests
{
    [Fact]
    public void ASteadyDrivingFrameAllocatesNothing()
    {
        using var g = new GameTestHost();
        var host = g.Host;
        host.LoadScene("Proving Ground");
        // The read-out makes a new string whenever the speed it shows changes; everything else must not allocate.
        host.Run(() => GameObject.Find("UI")!.GetComponent<Longhaul.Game.Content.ProvingGround.DrivingReadout>()!.Enabled = false);
        // W is never released, so the warm-up and all three windows run with the throttle key
        // held.
        host.Input.KeyDown(KeyCode.W);
        // Warm up: pools, caches and the read-out's text grow to their working size.
        host.RunFor(6);
        // The physics library grows its contact pools once when a new most-contacts mark is reached; that is
        // not per-frame work, so the quietest of three 60-frame windows is judged. A frame that allocates
        // shows in every window.
        long least = long.MaxValue;
        // Windows of 5000, 0 and 0 bytes give a least of 0 and pass, while 32 bytes in every frame
        // gives 1920 in each window and fails.
        for (int window = 0; window < 3; window++)
        {
            // The counter covers the calling thread only, so it sees what host.Step allocates on
            // this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A truck that never moved could also allocate nothing, so the speed shows that the
        // windows measured real driving.
        Assert.True(host.Run(() => GameObject.Find("Truck")!.GetComponent<CarController>()!.speed) > 10f);
        Assert.True(least == 0, $"{least} bytes in the quietest 60 driving frames");
    }
}

public class ProvingGroundFuelTests
{
    [Fact]
    public void TheStartStopKeyShutsTheFuelOffAndTheStarterOpensIt()
    {
        using var g = new GameTestHost();
        var host = g.Host;
        host.LoadScene("Proving Ground");
        host.Step(30);
        var truck = host.Run(() => GameObject.Find("Truck")!.GetComponent<CarController>()!);
        var fuel = Assert.IsType<Longhaul.Game.Content.ProvingGround.ProvingGroundFuel>(host.Run(() => truck.Extension));

        // One whole tap of the start/stop key: two frames with it down, then the release, which no
        // frame has yet seen on return. The same tap stops a running engine and starts a stopped
        // one.
        void Press()
        {
            host.Input.KeyDown(KeyCode.E);
            host.Step(2);
            host.Input.KeyUp(KeyCode.E);
        }

        Press();
        Assert.False(host.Run(() => truck.engineRunning));
        Assert.Equal(0f, fuel.fuelInput);
        // Gas held with the fuel off: nothing moves.
        host.Input.KeyDown(KeyCode.W);
        host.RunFor(3);
        Assert.Equal(0f, host.Run(() => truck.throttleInput));
        Assert.True(host.Run(() => truck.speed) < 1f);
        host.Input.KeyUp(KeyCode.W);

        Press();
        // Fuel opens at once but the engine is only starting; it has to be running 2.5 seconds
        // later, before the gas is tried.
        Assert.Equal(1f, fuel.fuelInput);
        Assert.True(host.Run(() => truck.engineStarting));
        host.RunFor(2.5f);
        Assert.True(host.Run(() => truck.engineRunning));
        host.Input.KeyDown(KeyCode.W);
        host.RunFor(5);
        Assert.True(host.Run(() => truck.speed) > 10f);
    }
}

public class ProvingGroundCameraTests
{
    [Fact]
    public void TheChaseCameraFollowsTheTruckFromBehind()
    {
        using var g = new GameTestHost();
        var host = g.Host;
        host.LoadScene("Proving Ground");
        host.Input.KeyDown(KeyCode.W);
        host.RunFor(10);
        // The three values are read in one call, so they belong to the same frame.
        var (cam, truck, forward) = host.Run(() =>
        {
            var t = GameObject.Find("Truck")!.Transform;
            return (GameObject.Find("Main Camera")!.Transform.Position, t.Position, t.Forward);
        });
        var offset = cam - truck;
        float flat = new System.Numerics.Vector2(offset.X, offset.Z).Length();
        // 26 m back and 9 m up, swinging round behind the heading with a little lag.
        Assert.InRange(flat, 20f, 30f);
        Assert.InRange(offset.Y, 6f, 12f);
        // Dividing by the flat length gives a unit vector, so the dot product is near -1 when the
        // camera is straight behind. The limit of -0.8 allows about 37 degrees of swing to either
        // side.
        Assert.True(System.Numerics.Vector3.Dot(new System.Numerics.Vector3(offset.X, 0, offset.Z) / flat, forward) < -0.8f, $"camera at {offset} from a truck heading {forward}");
    }
}
