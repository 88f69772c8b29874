/*
 * Holds the camera code to zero managed allocation per frame once the game has settled. It builds
 * the camera scene with pictures, opens the menu map beside it, warms everything up, and then
 * counts the bytes allocated over 120 frames, first driving forward and then reversing with the
 * aid on screen.
 */
using Longhaul.Engine;
using Longhaul.Game.Cameras;

namespace Longhaul.Game.Tests.Cameras;

public class CameraFrameAllocationTests
{
    [Fact]
    public void SteadyFramesWithOrbitMirrorsNavigationAndTheReversingAidAllocateNothing()
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = 1.0 / 60.0);
        h.Host.LoadScene("Empty");
        var p = CameraFixtureScene.Create(pictures: true);
        p.Aid.SetOn(true);
        // The job market's map open beside it, redrawing now and then.
        var rig = new GameObject("NavCam").Transform;
        var picture = new Longhaul.Engine.UI.UiBuilder(Longhaul.Engine.UI.UiBuilder.Canvas("Menu").Parent).Node("RawImage", Longhaul.Engine.UI.Place.Fill());
        CameraWiring.AttachMenuMap(picture.GameObject, rig, new Color(0.8f, 0.8f, 0.8f));
        // Up to its cruising speed in top gear, so no gear change falls into the measured frames.
        h.Host.RunFor(30.0);
        Assert.True(p.Truck.speed > 30f);
        // The counter covers only the calling thread, so work done on other threads is not seen.
        // Failure messages are built after the count is taken and do not add to it.
        long Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long driving = Measure(120);
        // Guards against an empty pass: zero bytes would mean nothing if the cameras had not been
        // asked to draw.
        Assert.True(p.Mirrors[0].cam!.RenderRequests > 0 && p.Navigation!.cam!.RenderRequests > 0);
        Assert.True(rig.Find("MenuNavCam")!.GameObject.GetComponent<Camera>()!.RenderRequests > 0);
        Assert.True(driving == 0, $"driving with the cameras: {driving} bytes over 120 frames");

        // Backing with the aid up.
        p.Driver.Enabled = false;
        p.Truck.gasInput = 0f;
        p.Truck.brakeInput = 1f;
        p.Truck.steerInput = 0.2f;
        h.Host.RunFor(4.0);
        h.Host.Run(() => p.Truck.ChangeGear(-1));
        h.Host.RunFor(1.5);
        p.Truck.brakeInput = 0f;
        p.Truck.gasInput = 0.3f;
        h.Host.RunFor(1.0);
        Assert.True(p.Aid.IsShowing);
        long backing = Measure(120);
        Assert.True(backing == 0, $"backing with the aid: {backing} bytes over 120 frames");
    }
}
