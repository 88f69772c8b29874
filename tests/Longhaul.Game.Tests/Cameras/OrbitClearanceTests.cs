using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Cameras;

namespace Longhaul.Game.Tests.Cameras;

/// <summary>The chase camera never stands inside the rig or the world's solid parts.</summary>
public class OrbitClearanceTests
{
    /// <summary>How far a point is outside a box collider (negative: inside).</summary>
    private static float Outside(BoxCollider b, Vector3 p) => Outside(b.Transform, new Bounds(b.Center, b.Size), p);

    /// <summary>How far a point is outside a box in an object's frame (negative: inside).</summary>
    private static float Outside(Transform frame, Bounds box, Vector3 p)
    {
        var l = frame.InverseTransformPoint(p) - box.Center;
        var q = new Vector3(MathF.Abs(l.X), MathF.Abs(l.Y), MathF.Abs(l.Z)) - box.Extents;
        return q.X > 0 || q.Y > 0 || q.Z > 0 ? Vector3.Max(q, Vector3.Zero).Length() : MathF.Max(q.X, MathF.Max(q.Y, q.Z));
    }

    /// <summary>The box round everything drawn of an object, in its frame.</summary>
    private static Bounds Drawn(GameObject go)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mf in go.GetComponentsInChildren<MeshFilter>())
        {
            var b = mf.SharedMesh!.Bounds;
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                    foreach (var sz in new[] { -1f, 1f })
                    {
                        var w = mf.Transform.TransformPoint(b.Center + b.Extents * new Vector3(sx, sy, sz));
                        var l = go.Transform.InverseTransformPoint(w);
                        min = Vector3.Min(min, l);
                        max = Vector3.Max(max, l);
                    }
        }
        return new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>A box in an object's frame.</summary>
    private sealed record Solid(Transform Frame, Bounds Box);

    private static GameObject Slab(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer("Buildings") };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Where the camera would stand by the player's angles and distance alone.</summary>
    private static Vector3 Free(OrbitRig r) =>
        r.Truck.Transform.Position + Vector3.Transform(new Vector3(0, 1.2f, -r.Orbit.m_orbitDistance), QuaternionUtil.Euler(r.Orbit.y, r.Orbit.wantedYawRotationAngle + r.Orbit.x, 0));

    // The camera rests 10 m back at 15°, about (0, 4.25, −9.35).
    [Theory]
    [InlineData("wall", 0f, 5f, -6f, 40f, 10f, 1f)]      // a building face 5.5 m behind the truck
    [InlineData("ceiling", 0f, 3.6f, -10f, 40f, 0.4f, 16f)] // a tunnel roof 3.4 m up over the camera's place
    public void ASolidBetweenTruckAndCameraPullsItInAlongItsLineAndItEasesBackOutOnceGone(string what, float cx, float cy, float cz, float sx, float sy, float sz)
    {
        using var r = new OrbitRig();
        var solid = Slab(what, new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));
        var box = solid.GetComponent<BoxCollider>()!;
        r.Seconds(3f);
        var cam = r.Camera.Transform.Position;
        Assert.True(Outside(box, cam) >= 0.45f, $"{what}: camera at {cam} is {Outside(box, cam):F2} m from it");
        // Still on the player's line to the truck: only the distance gave way.
        var pivot = r.Truck.Transform.Position + Vector3.Transform(new Vector3(0, 1.2f, 0), r.Orbit.CurrentRotation);
        var free = Free(r);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(cam - pivot), Vector3.Normalize(free - pivot)), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(angle < 0.5f, $"{what}: camera turned {angle:F2}° off the player's line");
        Assert.True(Vector3.Distance(cam, pivot) < 9f);
        Assert.Equal(10f, r.Orbit.m_orbitDistance, 2);

        EngineObject.Destroy(solid);
        r.Seconds(4f);
        cam = r.Camera.Transform.Position;
        Assert.True(Vector3.Distance(Free(r), cam) < 0.02f, $"{what} gone: camera at {cam}, free place {Free(r)}");
    }

    [Fact]
    public void AWallSweptPastWhileTheViewTurnsNeverHasTheCameraInsideIt()
    {
        using var r = new OrbitRig();
        var box = Slab("wall", new Vector3(-7f, 5f, 0f), new Vector3(1f, 10f, 40f)).GetComponent<BoxCollider>()!;
        r.Step();
        float worst = float.MaxValue;
        for (int i = 0; i < 360; i++)
        {
            r.Orbit.m_orbitX = -i; // round through the wall's side and back out
            r.Step();
            worst = MathF.Min(worst, Outside(box, r.Camera.Transform.Position));
        }
        Assert.True(worst >= 0.45f, $"camera came within {worst:F2} m of the wall");
    }

    private static (CameraFixtureScene.Parts parts, List<Solid> boxes) Rig(GameTestHost h)
    {
        h.Host.LoadScene("Empty");
        Longhaul.Game.Core.Prefs.IsTrailerContacted = true;
        var p = CameraFixtureScene.Create(pictures: false);
        p.Orbit.SetTrailer();
        var boxes = new List<Solid>();
        foreach (var c in p.Trailer.GameObject.GetComponentsInChildren<BoxCollider>()) if (!c.IsTrigger) boxes.Add(new Solid(c.Transform, new Bounds(c.Center, c.Size)));
        foreach (var c in p.Truck.GameObject.GetComponentsInChildren<BoxCollider>()) if (!c.IsTrigger) boxes.Add(new Solid(c.Transform, new Bounds(c.Center, c.Size)));
        // The trailer's body as drawn: over the tractor it reaches beyond its hull collider.
        boxes.Add(new Solid(p.Trailer.Transform, Drawn(p.Trailer.GameObject)));
        Assert.NotEmpty(boxes);
        return (p, boxes);
    }

    /// <summary>
    /// Backing with the wheel over folds the trailer to a right angle and past; the player, zoomed in,
    /// sweeps the view round the rig all the while. The camera stays out of the trailer and the cab by
    /// more than its near plane (0.3 m), or the screen would show their insides.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 25f, 5f)]
    [InlineData(0.3f, 15f, 5f)]
    public void ReversingIntoAJackKnifeWithTheViewCirclingKeepsTheCameraOutOfTheRig(float steer, float tilt, float zoom)
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = 0.02);
        var (p, boxes) = Rig(h);
        p.Driver.reverse = true;
        p.Driver.reverseSteer = steer;
        p.Orbit.distance = zoom;
        float worst = float.MaxValue, fold = 0f;
        for (int i = 0; i < 1500; i++)
        {
            p.Orbit.m_orbitY = tilt;
            p.Orbit.m_orbitX = i * 0.5f;
            h.Host.Step();
            var cam = p.MainCamera.Transform.Position;
            foreach (var b in boxes) worst = MathF.Min(worst, Outside(b.Frame, b.Box, cam));
            fold = MathF.Max(fold, MathF.Abs(Mathf.DeltaAngle(p.Truck.Transform.EulerAngles.Y, p.Trailer.Transform.EulerAngles.Y)));
        }
        Assert.True(fold > 60f, $"the rig folded only {fold:F0}°");
        Assert.True(worst > 0.3f, $"camera came within {worst:F2} m of the rig's bodies");
    }

    [Fact]
    public void DrivingStraightWithTheTrailerTheViewIsTheUsualOne()
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = 0.02);
        var (p, _) = Rig(h);
        p.Orbit.distance = 10f;
        h.Host.RunFor(6.0);
        Assert.True(p.Truck.speed > 15f, $"speed {p.Truck.speed}");
        var o = p.Orbit;
        Assert.Equal(0f, o.rigLift);
        Assert.True(o.clearDistance >= o.m_orbitDistance - 0.01f);
        var t = p.Truck.Transform;
        var free = t.Position + Vector3.Transform(new Vector3(0, 1.2f, -o.m_orbitDistance), QuaternionUtil.Euler(o.y, o.wantedYawRotationAngle + o.x, 0));
        Assert.True(Vector3.Distance(free, p.MainCamera.Transform.Position) < 0.02f, $"camera at {p.MainCamera.Transform.Position}, free place {free}, lift {o.rigLift}, clear {o.clearDistance}, distance {o.m_orbitDistance}");
    }
}
