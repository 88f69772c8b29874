/*
 * Steps a headless scene through the engine-start intro and reads the state Init leaves behind.
 * The sequence is the waiting shot, StartEngine, about a second of cab shake that ends with
 * isEngineStarted, then the camera swing that ends with isCamActivated and an enabled vcc. One
 * test clicks the start button, while others call Init directly. FixedOrbit gives the swing a
 * known distance to end at, and a development-run setting is shown to bypass the sequence.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Tests.Core;

/// <summary>The engine-start intro: the waiting camera, the start button, the shake, the swing and the hand-over.</summary>
public class InitIntroTests
{
    /// <summary>An orbit mode with fixed distances, standing in for the chase camera.</summary>
    private sealed class FixedOrbit : CameraModeBase, IOrbitCamera
    {
        public float distance => 10f;
        public float _distance { get; set; }
        public int trailerChecks;
        public float speedScale;
        public void SetTrailer()
        {
            trailerChecks++;
            // Coupling adds 12 to the fixed 10, which is where the expected 22 with a trailer
            // comes from; without one the swing ends at 10.
            _distance = Prefs.IsTrailerContacted ? 12f : 0f;
        }
        public void ScaleSpeeds(float resolution) => speedScale = resolution;
    }

    [Fact]
    public void TheWaitingCameraAlwaysDriftsClearlyToOneSide()
    {
        using var s = new CoreScene();
        var init = s.Load();
        var seen = new HashSet<float>();
        // The offset varies from call to call, so it is sampled. If the six values are equally
        // likely, 400 draws miss one with negligible chance, which keeps the exact set comparison
        // below stable.
        for (int i = 0; i < 400; i++)
        {
            init.SetStartAnim();
            Assert.True(MathF.Abs(init.introLateral) >= 3f, $"lateral {init.introLateral}");
            seen.Add(init.introLateral);
        }
        Assert.Equal(new HashSet<float> { -6f, -5f, -4f, 3f, 4f, 5f }, seen);
        Assert.Equal(20f, Camera.Main!.FieldOfView);
        Assert.True(s.Find("UI/StartEngine000").ActiveSelf);
        Assert.False(s.Init.vcc!.Enabled);
    }

    /// <summary>
    /// A shake timed by summing frames can overrun by up to one frame, so short and long frames are
    /// tried. At 1/7 s, seven frames come to about 1 s and rounding may ask for an eighth; 8/7 is
    /// about 1.143, still within 1 + dt + 0.0001.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 20.0)]
    [InlineData(1.0 / 7.0)]
    public void TheShakeLastsASecondAndEndsExactlyAsTheCabWas(double frame)
    {
        using var s = new CoreScene(configure: o => o.FrameDelta = frame);
        var init = s.Load();
        s.Host.RunFor(1);
        var head = init.truck!.Transform.Find("Chassis/Head")!;
        var before = head.LocalRotation;
        bool moved = false;
        init.StartEngine();
        int frames = 0;
        // The cap turns a shake that never ends into a failed range check instead of a hang.
        while (!init.isEngineStarted && frames < 1000)
        {
            s.Host.Step(1);
            frames++;
            // The frame that sets isEngineStarted is left out, since the cab must already be back
            // in its resting pose by then.
            if (!init.isEngineStarted && head.LocalRotation != before) moved = true;
        }
        Assert.True(moved, "the cab never shook");
        Assert.Equal(before, head.LocalRotation);
        // The last step passes one second of game time.
        float dt = (float)frame;
        Assert.InRange(frames * dt, 1f - 1e-4f, 1f + dt + 1e-4f);
    }

    [Fact]
    public void TheStartButtonBringsTheDashboardInAndTheCameraHandsOverOnce()
    {
        using var s = new CoreScene();
        // Past the first run: the tutorial would cover the start button.
        Prefs.FirstRun = false;
        var init = s.Load();
        var fuel = s.Find("UI/DashBoard/Fuel").Transform;
        var controls = (RectTransform)s.Find("UI/Controls").Transform;
        var tow = s.Find("UI/Tow Button").Transform;
        Assert.Equal(Vector3.Zero, fuel.LocalScale);
        Assert.Equal(Vector3.Zero, tow.LocalScale);
        Assert.Equal(new Vector2(0f, -450f), controls.AnchoredPosition);
        Assert.Equal(-350f, ((RectTransform)s.Find("UI/DashBoard/RPM").Transform).AnchoredPosition.Y);
        s.Host.RunFor(2);
        Assert.False(init.isEngineStarted);

        s.Host.Click("UI/StartEngine000");
        Assert.False(s.Find("UI/StartEngine000").ActiveSelf);
        // Either state will do: the click must have begun the start, however far it has got.
        Assert.True(init.Car!.engineStarting || init.Car.engineRunning);
        s.Host.RunFor(3);
        Assert.Equal(Vector3.One, fuel.LocalScale);
        Assert.Equal(Vector3.One, tow.LocalScale);
        Assert.Equal(Vector2.Zero, controls.AnchoredPosition);

        Assert.True(s.Host.RunUntil(() => init.isCamActivated, 30));
        Assert.Equal(60f, Camera.Main!.FieldOfView);
        Assert.True(init.vcc!.Enabled);
        Assert.True(s.Find("UI/Warn").ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("IeWrn", 0));

        // The saved game outlives the restart and IeWrn is already 1, so the second hand-over must
        // not show the warning again.
        s.Reopen();
        var again = s.Load();
        s.Host.Click("UI/StartEngine000");
        Assert.True(s.Host.RunUntil(() => again.isCamActivated, 30));
        Assert.False(s.Find("UI/Warn").ActiveSelf);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 22f)]
    public void TheSwingEndsBehindTheTruckAtTheOrbitDistanceWithATrailer(bool coupled, float distance)
    {
        using var s = new CoreScene();
        if (coupled) CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        CoreScene.SaveTruckAt(new Vector3(300f, 0.6f, 200f), 90f);
        // Load would also run the first frame; loading the scene alone lets the orbit mode be
        // installed before any frame sees it.
        s.Host.LoadScene(CoreFixture.SceneName);
        var init = s.Init;
        var orbit = new FixedOrbit { _distance = coupled ? 12f : 0f };
        init.vcc!.SetMode(1, orbit);
        // The player looks at the waiting shot for a while, as the field of view opens up.
        s.Host.RunFor(4);
        init.Car!.StartEngine();
        init.StartEngine();
        Assert.True(s.Host.RunUntil(() => init.isCamActivated, 30));
        var truck = init.truck!.Transform;
        var cam = Camera.Main!.Transform;
        var back = cam.Position - (truck.Position + new Vector3(0f, 1.2f, 0f));
        // Standing behind the truck along its heading, tilted 15°.
        var flat = new Vector3(back.X, 0f, back.Z);
        // The 15° tilt shortens the flat distance by cos 15°, about 0.966. For 22 that allows
        // about 19.75 to 23.5, and for 10 about 8.16 to 11.5.
        Assert.InRange(flat.Length(), distance * MathF.Cos(15f * Mathf.Deg2Rad) - 1.5f, distance + 1.5f);
        // A dot product below -0.9 keeps the camera within about 26° of straight behind.
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), truck.Forward) < -0.9f, $"camera at {back} from the truck facing {truck.Forward}, cam fwd {cam.Forward}");
    }

    [Fact]
    public void ADevelopmentRunSkipsTheIntroAndDrivesFromTheFirstFrame()
    {
        using var s = new CoreScene(configure: o => o.Settings[CoreFixture.DevelopmentRun] = "1");
        var init = s.Load();
        Assert.False(init.startAnimate);
        Assert.True(init.vcc!.Enabled);
        Assert.True(init.Car!.engineStarting || init.Car.engineRunning);
        Assert.False(s.Find("UI/StartEngine000").ActiveSelf);
        Assert.Equal(Vector3.One, s.Find("UI/DashBoard/Fuel").Transform.LocalScale);
        s.Host.RunFor(3);
        // This flag marks the end of the intro's shake, not a running engine, so it stays false
        // here although the engine was started.
        Assert.False(init.isEngineStarted);
        Assert.Equal(Longhaul.Game.Platform.Vehicles.VehicleInputType.Mobile, Longhaul.Game.Platform.Vehicles.VehicleSettings.Instance.controllerType);
    }
}
