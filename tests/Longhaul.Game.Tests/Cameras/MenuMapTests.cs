/*
 * Tests the map by stepping a small scene in which its picture covers the left half of the screen.
 * Fields on OrbitMap or scripted input ask for a view; the next frame clamps the request, moves
 * the NavCam transform and sets the camera's field of view, and the tests compare all three. The
 * map's distance is that field of view in degrees, so a smaller number means a closer look. The
 * final test calls the menu camera's render hooks directly and needs no frame for them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Cameras;

namespace Longhaul.Game.Tests.Cameras;

/// <summary>The job market's map: its limits, pan and zoom by touch and wheel, and the map camera's own lighting.</summary>
public class MenuMapTests
{
    private sealed class MapRig : IDisposable
    {
        public MapRig()
        {
            Host = new GameTestHost(configure: o => o.FrameDelta = 1.0 / 60.0);
            Host.Host.LoadScene("Empty");
            var assets = new GameObject("Assets");
            var menu = new GameObject("MenuNavigation");
            menu.Transform.SetParent(assets.Transform, false);
            NavCam = new GameObject("NavCam").Transform;
            NavCam.SetParent(menu.Transform, false);
            // The limits write only x and y; the tests expect this −500 to stay as it is.
            NavCam.LocalPosition = new Vector3(0, 0, -500f);
            var ui = UiBuilder.Canvas("UI");
            // The map picture fills the left half of the screen; the right half is elsewhere.
            var picture = ui.Node("RawImage", Place.Stretch(new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero));
            Map = CameraWiring.AttachMenuMap(picture.GameObject, NavCam, new Color(0.9f, 0.9f, 0.9f));
            // AttachMenuMap puts the MenuNavCam child under NavCam, so the camera can be looked up
            // only after that call.
            Camera = NavCam.Find("MenuNavCam")!.GameObject.GetComponent<Camera>()!;
            // One frame runs before a test gets the rig, so the defaults have already been clamped
            // and applied to the transform and the camera.
            Host.Host.Step();
        }

        public GameTestHost Host { get; }
        public ScriptedInput Input => Host.Host.Input;
        public Transform NavCam { get; }
        public OrbitMap Map { get; }
        public Camera Camera { get; }

        public void Step(int n = 1) => Host.Host.Step(n);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The middle of the left half of a 1920 × 1080 screen, on the picture; OffMap is the middle of
    /// the right half.
    /// </summary>
    private static readonly Vector2 OnMap = new(480, 540);
    private static readonly Vector2 OffMap = new(1440, 540);

    [Fact]
    public void TheDefaultsAreClampedAndMoveTheRig()
    {
        using var r = new MapRig();
        Assert.Equal(60f, r.Map.distance);
        Assert.Equal(1039f, r.Map.m_orbitX);
        // This lies exactly on the upper y limit for a view of 60, while x = 1039 is well inside
        // its range of 700 to 1200.
        Assert.Equal(-1245f, r.Map.m_orbitY);
        Assert.Equal(new Vector3(1039f, -1245f, -500f), r.NavCam.LocalPosition);
        Assert.Equal(60f, r.Camera.FieldOfView);
    }

    /// <summary>
    /// Three of the limits move in a straight line with the zoom and the upper x stays at 1200. At
    /// 50, halfway between 40 and 60, the lower x is (0 + 700) / 2 = 350 and the upper y is (−445 −
    /// 1245) / 2 = −845.
    /// </summary>
    [Theory]
    // distance, wanted x, wanted y → x, y
    [InlineData(40f, -5000f, -5000f, 0f, -1700f)]
    [InlineData(40f, 5000f, 5000f, 1200f, -445f)]
    [InlineData(60f, -5000f, -5000f, 700f, -1500f)]
    [InlineData(60f, 5000f, 5000f, 1200f, -1245f)]
    [InlineData(50f, -5000f, -5000f, 350f, -1600f)]
    [InlineData(50f, 5000f, 5000f, 1200f, -845f)]
    [InlineData(20f, 900f, -1300f, 900f, -1300f)]   // zoom clamped to 40 first; the point lies inside
    [InlineData(90f, 900f, -1300f, 900f, -1300f)]   // clamped to 60: still inside (-1300 ≥ -1500)
    public void TheReachableAreaGrowsAsTheViewNarrows(float distance, float x, float y, float ex, float ey)
    {
        using var r = new MapRig();
        // As the current job's page writes them, then the next frame applies the limits.
        r.Map.distance = distance;
        r.Map.m_orbitX = x;
        r.Map.m_orbitY = y;
        // One step both clamps the zoom and applies the limits that belong to the clamped value,
        // so a request of 20 is judged by the area for 40.
        r.Step();
        Assert.Equal(Math.Clamp(distance, 40f, 60f), r.Map.distance);
        Assert.Equal(ex, r.Map.m_orbitX, 3);
        Assert.Equal(ey, r.Map.m_orbitY, 3);
        Assert.Equal(new Vector3(ex, ey, -500f), r.NavCam.LocalPosition);
        Assert.Equal(r.Map.distance, r.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(10f, 54f)]
    [InlineData(60f, 40f)]    // 36 degrees in, then held at the narrowest view
    [InlineData(-20f, 60f)]
    public void TwoFingersZoomBySixTenthsOfTheGapChange(float spread, float expected)
    {
        using var r = new MapRig();
        // The gap starts at 200 pixels. A spread of 10 narrows the view by 10 × 0.6 = 6, from 60
        // to 54; −20 would widen it to 72 and is held at 60.
        var a = OnMap - new Vector2(100, 0);
        var b = OnMap + new Vector2(100, 0);
        r.Input.TouchDown(0, a);
        r.Input.TouchDown(1, b);
        r.Step();
        Assert.True(r.Map.clicked);
        r.Input.TouchMove(0, a - new Vector2(spread / 2, 0));
        r.Input.TouchMove(1, b + new Vector2(spread / 2, 0));
        r.Step();
        Assert.Equal(expected, r.Map.distance, 3);
        Assert.Equal(expected, r.Camera.FieldOfView, 3);
    }

    [Fact]
    public void ADragOnTheMapPansItAndTouchesElsewhereDoNot()
    {
        using var r = new MapRig();
        r.Map.m_orbitX = 1000f;
        r.Map.m_orbitY = -1300f;
        // The narrowest view has the widest limits, so the drag to x = 940 and y = −1340 stays
        // inside them and the clamp cannot disturb the result.
        r.Map.distance = 40f;
        r.Step();
        // Off the picture: nothing moves.
        r.Input.TouchDown(0, OffMap);
        r.Step();
        r.Input.TouchMove(0, OffMap + new Vector2(30, 20));
        r.Step(2);
        r.Input.TouchUp(0);
        r.Step();
        Assert.False(r.Map.clicked);
        Assert.Equal(1000f, r.Map.m_orbitX);
        Assert.Equal(-1300f, r.Map.m_orbitY);
        // On it: the map follows the finger, 2 units a pixel.
        r.Input.TouchDown(0, OnMap);
        r.Step();
        r.Input.TouchMove(0, OnMap + new Vector2(30, 20));
        r.Step();
        // The rig moves against the finger, so x falls by 30 × 2 = 60 when the finger goes right,
        // and the picture appears to follow it.
        Assert.Equal(1000f - 30f * 20f * 0.1f, r.Map.m_orbitX, 3);
        Assert.Equal(-1300f - 20f * 20f * 0.1f, r.Map.m_orbitY, 3);
        r.Input.TouchUp(0);
        r.Step();
        Assert.False(r.Map.clicked);
    }

    [Fact]
    public void TheWheelOverTheMapZoomsIt()
    {
        using var r = new MapRig();
        r.Input.MoveMouse(OffMap);
        // A full notch over the map would ask for a change of 50 degrees, so an unchanged 60 shows
        // that the wheel is ignored off the picture.
        r.Input.Scroll(1f);
        r.Step();
        Assert.Equal(60f, r.Map.distance);
        r.Input.MoveMouse(OnMap);
        // A fifth of a notch keeps the result at 50, inside the range; a whole one would stop at
        // the limit of 40 and hide the rate.
        r.Input.Scroll(0.2f);
        r.Step();
        // 0.02 on the axis × 10 × 50.
        Assert.Equal(50f, r.Map.distance, 3);
    }

    [Fact]
    public void TheMapCameraDrawsWhenTheViewMoves()
    {
        using var r = new MapRig();
        r.Step(2);
        int before = r.Camera.RenderRequests;
        // 900 lies within the limits at this zoom, so the view really moves away from 1039, and
        // that one frame must add exactly one draw request.
        r.Map.m_orbitX = 900f;
        r.Step();
        Assert.Equal(before + 1, r.Camera.RenderRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMenuMapDrawsWithoutFogInItsOwnAmbientAndPutsTheSceneBack(bool fog)
    {
        // Both fog settings are tried because AfterRender must bring back the value it found, not
        // simply switch fog on.
        using var r = new MapRig();
        var scene = new Color(0.2f, 0.25f, 0.3f);
        RenderSettings.Fog = fog;
        RenderSettings.AmbientLight = scene;
        var menuCam = r.Camera.GameObject.GetComponent<MenuNavigationCamera>()!;
        menuCam.BeforeRender();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), RenderSettings.AmbientLight);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), RenderSettings.AmbientSkyColor);
        menuCam.AfterRender();
        Assert.Equal(fog, RenderSettings.Fog);
        Assert.Equal(scene, RenderSettings.AmbientLight);
        // The test sets only AmbientLight, yet the sky colour must also come back as the scene's,
        // so the two are expected to agree after the restore.
        Assert.Equal(scene, RenderSettings.AmbientSkyColor);
    }
}
