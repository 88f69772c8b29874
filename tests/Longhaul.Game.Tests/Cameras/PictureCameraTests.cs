/*
 * Tests the mirror cameras and the navigation camera by stepping a headless game and comparing
 * each camera's RenderRequests before and after. Most tests get a host and a truck from Scene,
 * attach the cameras through CameraWiring, run a few frames so they settle, and only then take
 * their baseline. Frame length and time scale are varied to show that drawing follows game time,
 * not frames. The remaining tests check where the cameras stand, what they can see and which
 * textures their pictures share.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Cameras;
using Longhaul.Game.Content.Catalogue;

namespace Longhaul.Game.Tests.Cameras;

/// <summary>The mirrors and the navigation picture draw at their own pace in game time, and the navigation camera's placement.</summary>
public class PictureCameraTests
{
    /// <summary>
    /// The host is handed over undisposed, so the caller has to dispose it; the tests do so by
    /// binding it to a using variable.
    /// </summary>
    private static (GameTestHost Host, GameObject Truck) Scene(double frameDelta = 1.0 / 60.0)
    {
        var h = new GameTestHost(configure: o => o.FrameDelta = frameDelta);
        h.Host.LoadScene("Empty");
        var truck = EngineObject.Instantiate(Resources.Load("Truck/Volvo")!);
        truck.Name = "Volvo";
        var body = truck.GetComponent<Rigidbody>();
        // No road is added here, and a kinematic body is not pulled down by gravity, so the truck
        // stays where a test puts it.
        if (body is not null) body.IsKinematic = true;
        return (h, truck);
    }

    [Theory]
    [InlineData(1.0 / 60.0, 1f)]
    [InlineData(1.0 / 30.0, 1f)]
    [InlineData(1.0 / 144.0, 1f)]
    [InlineData(1.0 / 60.0, 0.5f)]
    public void MirrorsDrawAtMost20AndTheNavigationPictureAtMost11_5TimesAGameSecond(double frameDelta, float timeScale)
    {
        var (h, truck) = Scene(frameDelta);
        using var _ = h;
        var mirrors = CameraWiring.AttachMirrors(truck);
        var picture = new UiBuilder(UiBuilder.Canvas("UI").Parent).Node("Masked", Place.Fill()).GameObject;
        var nav = CameraWiring.AttachNavigation(picture, truck.Transform);
        // Draws made while the cameras start up must not count, so the baseline is read only after
        // these frames.
        h.Host.Step(2);
        Time.TimeScale = timeScale;
        var cams = new[] { mirrors[0].cam!, mirrors[1].cam!, nav.cam! };
        var before = cams.Select(c => c.RenderRequests).ToArray();
        double t0 = h.Context.Time.GameTimeDouble;
        h.Host.RunFor(10.0);
        // RunFor counts unscaled seconds: at a time scale of 0.5 its 10 s make 5 game seconds, and
        // the limits below are worked out from that measured figure.
        double game = h.Context.Time.GameTimeDouble - t0;
        Assert.InRange(game, 10.0 * timeScale - 0.1, 10.0 * timeScale + 0.1);
        for (int i = 0; i < cams.Length; i++)
        {
            int renders = cams[i].RenderRequests - before[i];
            // Over 10 game seconds a mirror may draw 20 × 10 + 1 = 201 times, and the navigation
            // camera 11.54 × 10 + 1, about 116. The extra one allows for a draw at the edge of the
            // window. The lower limits are then 120 and 69.
            double most = (i < 2 ? 20.0 : 1 / 0.0866667) * game + 1;
            // Not less than two thirds of the rate either: one frame of lateness a wait at most.
            double least = (i < 2 ? 20.0 : 11.5) * game * 0.6;
            Assert.InRange(renders, least, most);
        }
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 50.0)]
    [InlineData(1.0 / 75.0)]
    [InlineData(1.0 / 30.0)] // slower than the two together: one a frame, each less often
    [InlineData(1.0 / 12.0)]
    public void TheTwoMirrorsTakeTurnsSoNoFrameDrawsBoth(double frameDelta)
    {
        var (h, truck) = Scene(frameDelta);
        using var _ = h;
        var mirrors = CameraWiring.AttachMirrors(truck);
        h.Host.Step(2);
        var left = mirrors[0].cam!;
        var right = mirrors[1].cam!;
        int both = 0, frames = 0, l = left.RenderRequests, r = right.RenderRequests, lefts = 0, rights = 0;
        for (int i = 0; i < 300; i++)
        {
            h.Host.Step(1);
            // A counter that moved since the previous frame means the camera drew in this one; l
            // and r are brought up to date at the end of each pass.
            bool dl = left.RenderRequests != l, dr = right.RenderRequests != r;
            if (dl && dr) both++;
            if (dl) lefts++;
            if (dr) rights++;
            l = left.RenderRequests;
            r = right.RenderRequests;
            frames++;
        }
        Assert.Equal(0, both);
        // Both still draw at their pace, or share the frames evenly when there are fewer than they want.
        double seconds = frames * frameDelta;
        // With strict turns a mirror gets at most every second frame. At 1/60 s that would be 30 a
        // second, so the cap of 20 applies; at 1/12 s it is 6, which makes 150 draws over the 25 s
        // of 300 frames and a lower limit of 90.
        double pace = Math.Min(20.0, 0.5 / frameDelta);
        Assert.InRange(lefts, pace * seconds * 0.6, 20 * seconds + 1);
        Assert.InRange(rights, pace * seconds * 0.6, 20 * seconds + 1);
        // Alternating cameras can differ by one draw at most, depending on whose turn came last.
        Assert.InRange(lefts - rights, -1, 1);
    }

    [Fact]
    public void NothingIsDrawnWhileTheGameStandsStill()
    {
        var (h, truck) = Scene();
        using var _ = h;
        var mirrors = CameraWiring.AttachMirrors(truck);
        var nav = CameraWiring.AttachNavigation(new UiBuilder(UiBuilder.Canvas("UI").Parent).Node("Masked", Place.Fill()).GameObject, truck.Transform);
        h.Host.Step(10);
        Time.TimeScale = 0f;
        // Two frames pass before the counts are read, so a draw already due when time stopped is
        // not held against the pause.
        h.Host.Step(2);
        int m = mirrors[0].cam!.RenderRequests, n = nav.cam!.RenderRequests;
        h.Host.Step(300);
        Assert.Equal(m, mirrors[0].cam!.RenderRequests);
        Assert.Equal(n, nav.cam!.RenderRequests);
        Time.TimeScale = 1f;
        // One second of running time shows that the pause only held the drawing up and did not end
        // it.
        h.Host.Step(60);
        Assert.True(mirrors[0].cam!.RenderRequests > m);
        Assert.True(nav.cam!.RenderRequests > n);
    }

    [Fact]
    public void AMirrorSwitchedOffAndOnAgainRunsOneLoop()
    {
        var (h, truck) = Scene();
        using var _ = h;
        var mirror = CameraWiring.AttachMirrors(truck)[0];
        h.Host.Step(5);
        mirror.Enabled = false;
        int off = mirror.cam!.RenderRequests;
        h.Host.Step(60);
        Assert.Equal(off, mirror.cam!.RenderRequests);
        // If switching on started a new loop without the old one ending, these three rounds would
        // pile up loops and raise the drawing rate.
        for (int i = 0; i < 3; i++)
        {
            mirror.Enabled = false;
            mirror.Enabled = true;
        }
        int start = mirror.cam!.RenderRequests;
        h.Host.RunFor(5.0);
        // One loop at 20 draws a second makes 100 in 5 s, plus one at the edge. The lower limit is
        // 60% of that rate.
        Assert.InRange(mirror.cam!.RenderRequests - start, 60, 101);
    }

    /// <summary>
    /// The last two cases cross or run against the plain difference of the numbers: 350° to 80° is
    /// +90° through north, not −270°, and 100° to 10° is −90°.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(0f, -90f)]
    [InlineData(350f, 80f)]
    [InlineData(100f, 10f)]
    public void TheNavigationCameraSwingsRoundATurnAlongTheShorterArc(float from, float to)
    {
        var (h, truck) = Scene();
        using var _ = h;
        truck.Transform.Rotation = QuaternionUtil.Euler(0, from, 0);
        var nav = CameraWiring.AttachNavigation(new UiBuilder(UiBuilder.Canvas("UI").Parent).Node("Masked", Place.Fill()).GameObject, truck.Transform);
        // Settle behind the truck.
        h.Host.RunFor(3.0);
        // DeltaAngle keeps 359.9° and 0° close together, where comparing the raw angles would
        // fail. Precision 0 compares to the whole degree.
        Assert.Equal(0f, Mathf.DeltaAngle(nav.Transform.EulerAngles.Y, from), 0);
        truck.Transform.Rotation = QuaternionUtil.Euler(0, to, 0);
        float arc = Mathf.DeltaAngle(from, to);
        float last = 0f;
        var headings = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            h.Host.Step();
            float turned = Mathf.DeltaAngle(from, nav.currentRotationAngle);
            // Below a thousandth of a degree the sign is only rounding noise, so it is not
            // compared until the heading has really moved.
            Assert.True(MathF.Abs(turned) < 1e-3f || MathF.Sign(turned) == MathF.Sign(arc), $"turned {turned:F1}° the long way towards {to}");
            Assert.True(MathF.Abs(turned) >= MathF.Abs(last) - 1e-3f, "the heading swung back");
            // Only changed headings are recorded, so frames in which the camera holds still do not
            // add to the number of steps checked below.
            if (headings.Count == 0 || headings[^1] != turned) headings.Add(turned);
            last = turned;
        }
        // Step by step, not at once.
        Assert.True(headings.Count >= 5, $"only {headings.Count} steps");
        Assert.Equal(0f, Mathf.DeltaAngle(nav.currentRotationAngle, to), 0);
        // Hovering 70 m up and 80 m back along the heading, looking at the truck.
        var t = truck.Transform.Position;
        // At heading 0 with the truck at the origin this gives (0, 70, −80).
        var expected = t + new Vector3(0, 70, 0) - Vector3.Transform(Vector3.UnitZ, QuaternionUtil.Euler(0, nav.currentRotationAngle, 0)) * 80f;
        Assert.True(Vector3.Distance(expected, nav.Transform.Position) < 0.05f, $"at {nav.Transform.Position}, expected {expected}");
        var look = Vector3.Normalize(t - nav.Transform.Position);
        // A dot product of 0.9999 allows about 0.8° between the view axis and the line to the
        // truck.
        Assert.True(Vector3.Dot(look, nav.Transform.Forward) > 0.9999f);
    }

    /// <summary>
    /// The navigation camera's far clip is kept short for its cost, but not so short that the road is cut
    /// off inside the picture: on flat ground every corner of the view meets the road within it.
    /// </summary>
    [Fact]
    public void TheNavigationPictureSeesTheGroundToItsFarEdge()
    {
        var (h, truck) = Scene();
        using var _ = h;
        var nav = CameraWiring.AttachNavigation(new UiBuilder(UiBuilder.Canvas("UI").Parent).Node("Masked", Place.Fill()).GameObject, truck.Transform);
        h.Host.RunFor(2.0);
        var cam = nav.cam!;
        var t = nav.Transform;
        float ground = truck.Transform.Position.Y;
        // This is how far a corner ray leans sideways, and up or down, for each unit travelled
        // along the view axis.
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float furthest = 0f;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            // Square picture: the same half-angle both ways.
            var dir = Vector3.Normalize(t.Forward + t.Right * (sx * tan) + t.Up * (sy * tan));
            // This must hold before the division below: a level ray never meets the ground, and a
            // rising one would give a negative distance.
            Assert.True(dir.Y < 0f, "a corner of the picture looks above the horizon");
            // For example, 70 m above the ground with dir.Y at −0.5, the ray runs −70 / −0.5 = 140
            // m.
            float along = (ground - t.Position.Y) / dir.Y;
            // Depth along the view axis is what the far plane cuts.
            furthest = MathF.Max(furthest, along * Vector3.Dot(dir, t.Forward));
        }
        Assert.True(furthest < cam.FarClipPlane, $"the ground at the picture's edge is {furthest:F0} m off, the far clip {cam.FarClipPlane} m");
        // The limit works from the other side too: a far clip much longer than the picture needs
        // would pass the check above but cost drawing for nothing.
        Assert.True(furthest > cam.FarClipPlane * 0.8f, $"far clip {cam.FarClipPlane} m, but the picture ends {furthest:F0} m off");
    }

    [Fact]
    public void TheNavigationCameraDrawsPlainlyAndFindsThePlayersTruck()
    {
        var (h, truck) = Scene();
        using var _ = h;
        var other = new GameObject("Elsewhere");
        // The target passed in is deliberately not the truck, so the check below passes only if
        // the camera finds the truck by itself.
        var nav = CameraWiring.AttachNavigation(new UiBuilder(UiBuilder.Canvas("UI").Parent).Node("Masked", Place.Fill()).GameObject, other.Transform);
        h.Host.Step(2);
        Assert.Same(truck.Transform, nav.target);
        Assert.NotNull(nav.cam!.ReplacementShader);
        Assert.Equal("RenderType", nav.cam.ReplacementTag);
        Assert.NotNull(nav.cam.TargetTexture);
        // The picture shows the texture the camera draws into.
        var raw = GameObject.Find("UI/Masked")!.GetComponent<RawImage>()!;
        Assert.Same(nav.cam.TargetTexture, raw.Texture);
    }

    [Fact]
    public void EveryTruckGetsTwoMirrorsBesideItsCabThatDoNotSeeThemselves()
    {
        using var h = new GameTestHost();
        h.Host.LoadScene("Empty");
        int mirrorLayer = LayerMask.NameToLayer("Mirror");
        foreach (var name in CatalogueData.TruckNames)
        {
            var truck = EngineObject.Instantiate(Resources.Load("Truck/" + name)!);
            var mirrors = CameraWiring.AttachMirrors(truck);
            Assert.Equal(2, mirrors.Length);
            var head = truck.Transform.Find("Chassis/Head")!;
            var cabBounds = head.GameObject.GetComponent<MeshRenderer>()!.Bounds;
            for (int i = 0; i < 2; i++)
            {
                var cam = mirrors[i].GameObject.GetComponent<Camera>()!;
                Assert.NotNull(cam.TargetTexture);
                // The mirror glass lies on this layer and shows this camera's own texture, so the
                // camera must leave it out of what it draws.
                Assert.Equal(0, cam.CullingMask & (1 << mirrorLayer));
                Assert.Equal(0, cam.CullingMask & (1 << LayerMask.NameToLayer("UI")));
                var glass = mirrors[i].Transform.Parent!.Find("Glass")!;
                Assert.Equal(mirrorLayer, glass.GameObject.Layer);
                Assert.Same(cam.TargetTexture, glass.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
                var p = truck.Transform.InverseTransformPoint(glass.Position);
                // Both points are taken into the truck's frame, where left is −X, up is +Y and
                // forward is +Z, so the checks do not depend on where the truck stands.
                var c = truck.Transform.InverseTransformPoint(cabBounds.Center);
                // Left then right, out beside the cab's side, at window height, and looking back.
                Assert.True(i == 0 ? p.X < c.X - cabBounds.Extents.X + 0.05f : p.X > c.X + cabBounds.Extents.X - 0.05f, $"{name}: mirror {i} at x {p.X:F2} inside the cab");
                Assert.InRange(p.Y, c.Y - cabBounds.Extents.Y * 0.5f, c.Y + cabBounds.Extents.Y);
                // A forward Z below −0.9 keeps the view within about 26° of straight back.
                Assert.True(truck.Transform.InverseTransformDirection(cam.Transform.Forward).Z < -0.9f, $"{name}: mirror {i} does not look back");
            }
            // Wiring again replaces the pair instead of adding another.
            CameraWiring.AttachMirrors(truck);
            // Passing true counts inactive objects as well, so an old pair that was merely
            // switched off would fail this.
            Assert.Equal(2, truck.GetComponentsInChildren<MirrorCamera>(true).Length);
            // No frame is stepped in this loop, so the truck is removed at once and not left
            // standing beside the next one.
            EngineObject.DestroyImmediate(truck);
        }
    }
}
