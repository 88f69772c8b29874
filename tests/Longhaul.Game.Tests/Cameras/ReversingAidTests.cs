/*
 * Tests the reversing aid, which shows predicted trailer tracks and a corner view while the rig
 * backs up. Fixture builds a braked rig at rest, and Reverse then steers, engages reverse and sets
 * it moving, so Fixture has to run first. The tests read the aid's state, its objects and its
 * path, and check that the on/off choice is saved. The last test loads a ready-made scene instead,
 * to cover wiring done while the scene is still being built.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Cameras;

namespace Longhaul.Game.Tests.Cameras;

public class ReversingAidTests
{
    private static CameraFixtureScene.Parts Fixture(GameTestHost h)
    {
        h.Host.LoadScene("Empty");
        var parts = CameraFixtureScene.Create(pictures: true);
        // With the driver off, the inputs set by the test are the ones the truck follows.
        parts.Driver.Enabled = false;
        parts.Truck.brakeInput = 1f;
        h.Host.RunFor(1.0);
        return parts;
    }

    /// <summary>
    /// Relies on the brake that Fixture left on: the gear change and the steering get 1.5 s at a
    /// standstill before the brake is released and the throttle opened.
    /// </summary>
    private static void Reverse(GameTestHost h, CameraFixtureScene.Parts p, float steer)
    {
        h.Host.Run(() =>
        {
            p.Truck.steerInput = steer;
            p.Truck.ChangeGear(-1);
        });
        h.Host.RunFor(1.5);
        p.Truck.brakeInput = 0f;
        p.Truck.gasInput = 0.3f;
        h.Host.RunFor(1.0);
    }

    [Fact]
    public void OffByDefaultSoReversingShowsNothing()
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = 0.02);
        var p = Fixture(h);
        Assert.False(p.Aid.IsOn);
        Reverse(h, p, 0.2f);
        // Checked first, because a truck that had failed to engage reverse would also show no aid
        // and the test would prove nothing.
        Assert.Equal(-1, p.Truck.direction);
        Assert.False(p.Aid.IsShowing);
        Assert.False(p.Aid.pathRenderer!.GameObject.ActiveSelf);
        Assert.False(p.Aid.cornerView!.GameObject.ActiveSelf);
        Assert.Equal(0, p.Aid.topCamera!.RenderRequests);
    }

    [Fact]
    public void TheKeySwitchesItOnForGoodAndItShowsOnlyWhileReversingWithTheTrailer()
    {
        // Both hosts below use this folder, which is how the second one finds the setting the
        // first one saved. The random name keeps separate runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "lh-aid-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new GameTestHost(dir, o => o.FrameDelta = 0.02))
            {
                var p = Fixture(h);
                h.Host.Input.KeyDown(KeyCode.K);
                // The key is held for one frame and released for another, so the game sees exactly
                // one press; a second press could switch the aid off again.
                h.Host.Step();
                h.Host.Input.KeyUp(KeyCode.K);
                h.Host.Step();
                Assert.True(p.Aid.IsOn);
                Assert.Equal(1, PlayerPrefs.GetInt(ReversingAid.SettingKey));
                // Standing in a forward gear: nothing yet.
                h.Host.RunFor(0.5);
                Assert.False(p.Aid.IsShowing);

                Reverse(h, p, 0.25f);
                Assert.True(p.Aid.IsShowing);
                Assert.True(p.Aid.pathRenderer!.GameObject.ActiveInHierarchy);
                Assert.True(p.Aid.cornerView!.GameObject.ActiveInHierarchy);
                Assert.True(p.Aid.topCamera!.RenderRequests > 0);
                // The tracks start at the trailer's axles and curve away behind it, turned by the steering.
                var path = p.Aid.PredictedPath.ToArray();
                Assert.True(path.Length > 10);
                var trailerBody = p.Trailer.Rigidbody!;
                var axle = trailerBody.Position + Vector3.Transform(p.Trailer.AxleCentre, trailerBody.Rotation);
                // Height is left out, since the tracks lie on the road while the axle centre may
                // sit above it.
                Assert.True(Vector3.Distance(Flat(path[0]), Flat(axle)) < 0.3f);
                // Undoing the trailer's rotation gives the path's end in the trailer's own frame,
                // where negative Z is behind and X is sideways.
                var local = Vector3.Transform(path[^1] - axle, Quaternion.Inverse(trailerBody.Rotation));
                Assert.True(local.Z < -8f, $"path end {local} is not behind the trailer");
                Assert.True(MathF.Abs(local.X) > 0.5f, $"path end {local} does not turn");
                var mesh = p.Aid.PathMesh!;
                Assert.True(mesh.Bounds.Size.Z > 0f || mesh.Bounds.Size.X > 0f);
                // Laid on the road: just above it.
                foreach (var v in mesh.Vertices) Assert.InRange(v.Y, 0.04f, 0.2f);

                // Forward again: the aid goes away.
                p.Truck.gasInput = 0f;
                // The rig is braked for 1.5 s before the gear change; gear 0 is a forward gear and
                // reads back as direction 1.
                p.Truck.brakeInput = 1f;
                h.Host.RunFor(1.5);
                h.Host.Run(() => p.Truck.ChangeGear(0));
                h.Host.RunFor(1.5);
                Assert.Equal(1, p.Truck.direction);
                Assert.False(p.Aid.IsShowing);
                Assert.False(p.Aid.cornerView!.GameObject.ActiveSelf);
            }
            // The choice survives a restart.
            using (var h = new GameTestHost(dir, o => o.FrameDelta = 0.02))
            {
                var p = Fixture(h);
                Assert.True(p.Aid.IsOn);
            }
        }
        finally
        {
            // A file still in use must not fail the test or hide its real result, so an
            // IOException from the clean-up is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Wired inside a scene builder, where objects wake only once the scene is built: the tracks still
    /// get their mesh, and a development switch-on is not undone by the saved setting.
    /// </summary>
    [Fact]
    public void WiredWhileASceneIsBuiltItDrawsItsTracks()
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = 1.0 / 60.0);
        h.Host.LoadScene(CameraFixtureScene.ReversingName);
        var aid = GameObject.Find("ReversingAid")!.GetComponent<ReversingAid>()!;
        h.Host.RunFor(3.0);
        Assert.True(aid.IsShowing);
        // The aid is showing although the saved setting is still 0, so the scene's switch-on was
        // neither taken from the setting nor written to it.
        Assert.Equal(0, PlayerPrefs.GetInt(ReversingAid.SettingKey));
        var filter = GameObject.Find("ReversingAid/ReversingPath")!.GetComponent<MeshFilter>()!;
        // The filter must hold the very mesh the aid updates; a different one would leave the
        // visible tracks empty or out of date.
        Assert.Same(aid.PathMesh, filter.SharedMesh);
        Assert.True(aid.PredictedPath.Length > 10);
        Assert.True(aid.PathMesh.Bounds.Size.Z > 5f, $"tracks {aid.PathMesh.Bounds.Size}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
