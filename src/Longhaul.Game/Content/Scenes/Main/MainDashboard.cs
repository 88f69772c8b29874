using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The dashboard "UI/DashBoard": the instrument cluster (rpm and speed dials with their needles, speed,
/// unit, gear and clock texts) between the damage and fuel gauges, the indicator arrows either side, the
/// job line along the bottom, the navigation picture top right with the km left and the progress bar,
/// and the buttons (camera, headlights, hazards, wipers, start/stop, quit). Every button passes its
/// action name to <see cref="DashboardButtons.OnClick"/>.
/// </summary>
internal static class MainDashboard
{
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    private static readonly Color Face = new(0.1f, 0.11f, 0.13f, 0.85f);
    private static readonly Color Needle = new(1f, 0.35f, 0.1f, 1f);
    private static readonly Color FuelColor = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color DamageColor = new(0.35f, 0.85f, 0.35f, 1f);

    public static void Build(MainSceneBuild b) => Build(b.Ui);

    /// <summary>Builds the dashboard under a canvas and returns its object.</summary>
    public static GameObject Build(UiBuilder ui)
    {
        var dashRt = ui.Node("DashBoard", Place.Fill());
        // A large interface scale draws the dashboard smaller rather than piling its corners together.
        dashRt.GameObject.AddComponent<Menus.HudRoom>();
        var dash = dashRt.GameObject;
        var d = new UiBuilder(dashRt);
        var buttons = dash.AddComponent<DashboardButtons>();
        var inputs = dash.AddComponent<DashboardInputs>();
        void Act(Button bt, string action) => bt.OnClick.AddListener(() => buttons.OnClick(action));

        // ---- cluster: rpm dial left, speed dial right, texts in the middle
        var rpm = d.Panel("RPM", Place.Bottom(0, 70, 560, 250), Panel, SpriteKit.RoundedRect(64, 64, 18));
        // Engine speed: a fan over the top of the left dial, 0 to 3,000 rpm (the needle turns 1° per 70 rpm).
        var rpmDial = rpm.Panel("RpmDial", Place.Left(20, -10, 220, 220), Face, SpriteKit.Circle(128));
        rpmDial.Image("Scale", Place.Fill(), SpriteKit.GaugeFace(256, 7, 1, -RpmSpan * 0.5f, RpmSpan), new Color(0.9f, 0.9f, 0.9f));
        var fan = rpmDial.Node("Fan", Place.Center(0, 0, 8, 8));
        fan.LocalRotation = QuaternionUtil.Euler(0, 0, -(100f - 1500f / 70f));
        inputs.RPMNeedle = NeedleOn(new UiBuilder(fan), "Needle", 96f);
        rpmDial.Label("Unit", Place.Center(0, -40, 160, 30), "x1000 rpm", 18, TextAnchor.MiddleCenter, new Color(0.8f, 0.8f, 0.8f));
        // Road speed: 0 to 160 km/h round the right dial (1.6° per km/h from 136° left of twelve).
        var kmhDial = rpm.Panel("KmhDial", Place.Right(-20, -10, 220, 220), Face, SpriteKit.Circle(128));
        kmhDial.Image("Scale", Place.Fill(), SpriteKit.GaugeFace(256, 9, 1, -136f, 256f), new Color(0.9f, 0.9f, 0.9f));
        for (int k = 0; k <= 8; k++)
        {
            float a = (-136f + 32f * k) * MathF.PI / 180f;
            kmhDial.Label("N" + k, Place.Center(MathF.Sin(a) * 68f, MathF.Cos(a) * 68f, 50, 26), (k * 20).ToString(System.Globalization.CultureInfo.InvariantCulture), 17, TextAnchor.MiddleCenter, new Color(0.8f, 0.8f, 0.8f));
        }
        inputs.KmhNeedle = NeedleOn(kmhDial, "Needle", 92f);
        inputs.KMHLabel = rpm.Label("Speed", Place.Center(0, 40, 120, 70), "0", 56);
        inputs.SpeedType = rpm.Label("SpeedType", Place.Center(0, -6, 120, 30), "KM/H", 20, TextAnchor.MiddleCenter, new Color(0.75f, 0.8f, 0.85f));
        inputs.GearLabel = rpm.Label("Gear", Place.Center(0, -50, 100, 50), "D2", 40, TextAnchor.MiddleCenter, new Color(0.45f, 0.85f, 1f));
        inputs.Hour = rpm.Label("Hour", Place.Top(0, -8, 120, 34), "", 24);
        // The cab view's own texts (shown when the dashboard reads from the cab).
        var inCam = d.Node("InCam", Place.Bottom(0, 330, 300, 50));
        var inCamUi = new UiBuilder(inCam);
        inCamUi.Label("KmLeft", Place.Fill(), "", 28);
        inputs.KMHLabelInside = inCamUi.Label("Speed", Place.Left(-90, 0, 80, 40), "", 28);
        inputs.GearLabelInside = inCamUi.Label("Gear", Place.Right(90, 0, 80, 40), "", 28);

        // ---- indicator arrows, either side of the cluster
        var left = d.Button("LeftIndicator", Place.Bottom(-370, 260, 90, 90), null, sprite: SpriteKit.Circle(128), color: Panel);
        buttons.leftIndicator = new UiBuilder(left.Transform).Image("Arrow", Place.Fill(14), SpriteKit.Indicator(true), Color.White);
        Act(left, "LeftIndicator");
        var right = d.Button("RightIndicator", Place.Bottom(370, 260, 90, 90), null, sprite: SpriteKit.Circle(128), color: Panel);
        buttons.rightIndicator = new UiBuilder(right.Transform).Image("Arrow", Place.Fill(14), SpriteKit.Indicator(false), Color.White);
        Act(right, "RightIndicator");

        // ---- damage (left) and fuel (right) gauges
        Gauge(d, "TruckDamage", -370, SpriteKit.Wrench(), DamageColor, "Wreck", buttons, out _);
        var fuelRadial = Gauge(d, "Fuel", 370, SpriteKit.Fuel(), FuelColor, "FuelRunOut", buttons, out _);
        inputs.FuelGuage = fuelRadial;

        // ---- bottom strip: current job, cargo-damage notice
        var bottom = d.Panel("BottomBg", Place.Bottom(0, 0, 880, 60), Panel);
        bottom.Label("CurrentJob", Place.Fill(20, 0, 20, 0), "", 28);
        var cargo = bottom.Panel("CargoDamage", Place.Fill(), new Color(0.6f, 0.05f, 0.05f, 0.85f));
        cargo.Label("Text", Place.Fill(), "Cargo damaged!", 30);
        cargo.Rect.GameObject.SetActive(false);

        // ---- navigation picture, top right
        var nav = d.Panel("Nav", Place.TopRight(-20, -20, 380, 300), Panel, SpriteKit.RoundedRect(64, 64, 18));
        var mask = nav.Node("NavMask", Place.Fill(10, 50, 10, 10));
        mask.GameObject.AddComponent<RectMask2D>();
        var masked = new UiBuilder(mask).RawImage("Masked", Place.Fill(), null);
        masked.Color = new Color(0.16f, 0.2f, 0.18f, 1f);
        var navText = nav.Node("Text", Place.Bottom(0, 6, 360, 40));
        new UiBuilder(navText).Label("KmLeft", Place.Fill(), "", 30);
        var perc = d.Fill("NavPercentage", Place.TopRight(-20, -330, 380, 14), FillMethod.Horizontal, 0f, null, new Color(0.3f, 0.8f, 1f, 1f));
        perc.GameObject.SetActive(false);

        // ---- buttons, two rows left of the map
        var cam = d.Button("Change Camera Button", Place.TopRight(-420, -20, 120, 90), "3/3", sprite: SpriteKit.RoundedRect(64, 64, 18), color: Panel, fontSize: 30);
        Act(cam, "Camera");
        new UiBuilder(cam.Transform).Image("Icon", Place.Top(0, -4, 40, 40), SpriteKit.Camera(), new Color(0.8f, 0.85f, 0.9f));
        ((RectTransform)cam.Transform.Find("Text")!).Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 44));
        var lights = d.Button("Headlights Button", Place.TopRight(-810, -120, 120, 90), null, sprite: SpriteKit.RoundedRect(64, 64, 18), color: Panel);
        Act(lights, "Headlight");
        var lu = new UiBuilder(lights.Transform);
        lu.Image("Off", Place.Fill(16), SpriteKit.Headlights(), new Color(0.55f, 0.58f, 0.62f));
        buttons.Headlights = lu.Image("Lit", Place.Fill(16), SpriteKit.Headlights(), new Color(0.45f, 0.85f, 1f));
        buttons.Headlights.Enabled = false;
        // The second row: the top row's second and third places lie under the advert banner.
        var hazard = d.Button("Hazard", Place.TopRight(-680, -120, 120, 90), null, sprite: SpriteKit.RoundedRect(64, 64, 18), color: DashboardButtons.Idle);
        Act(hazard, "HazardLights");
        buttons.hazardButton = (Image)hazard.TargetGraphic!;
        new UiBuilder(hazard.Transform).Image("Icon", Place.Fill(16), SpriteKit.Hazard(), new Color(0.85f, 0.15f, 0.1f));
        var wiper = d.Button("Wipers", Place.TopRight(-420, -120, 120, 90), null, sprite: SpriteKit.RoundedRect(64, 64, 18), color: DashboardButtons.Idle);
        Act(wiper, "Wiper");
        buttons.wiperButton = (Image)wiper.TargetGraphic!;
        new UiBuilder(wiper.Transform).Image("Icon", Place.Fill(16), SpriteKit.Wipers(), new Color(0.15f, 0.2f, 0.3f));
        var startStop = d.Button("Engine", Place.TopRight(-550, -120, 120, 90), "ENGINE", sprite: SpriteKit.RoundedRect(64, 64, 18), color: new Color(0.5f, 0.1f, 0.08f, 0.9f), fontSize: 24);
        Act(startStop, "StartStop");
        var quit = d.Button("Quit", Place.TopLeft(20, -20, 110, 60), "QUIT", sprite: SpriteKit.RoundedRect(64, 64, 18), color: Panel, fontSize: 24);
        Act(quit, "Quit");

        // The intro hides these and plays their own clips to bring them back.
        IntroClips.SlideUp(rpm.Rect.GameObject, -350f);
        IntroClips.SlideUp(bottom.Rect.GameObject, -350f);
        IntroClips.Grow(cam.GameObject);
        IntroClips.Grow(lights.GameObject);
        IntroClips.Grow(dashRt.Find("Fuel")!.GameObject);
        IntroClips.Grow(dashRt.Find("TruckDamage")!.GameObject);
        IntroClips.Grow(perc.GameObject);
        IntroClips.Grow(masked.GameObject);
        return dash;
    }

    /// <summary>Degrees of the rpm fan: 3,000 rpm at 1° per 70 rpm.</summary>
    private const float RpmSpan = 3000f / 70f;

    private static GameObject NeedleOn(UiBuilder dial, string name, float length)
    {
        // A pivot at the dial's centre; the needle points up at rest and is turned about z.
        var pivot = dial.Node(name, Place.Center(0, 0, 8, 8));
        new UiBuilder(pivot).Image("Bar", new Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(7, length)), null, Needle);
        dial.Image("Hub", Place.Center(0, 0, 22, 22), SpriteKit.Circle(128), new Color(0.2f, 0.2f, 0.22f));
        return pivot.GameObject;
    }

    /// <summary>A round gauge group: ring fill "Radial", its "Message" notice and the road-service button.</summary>
    private static Image Gauge(UiBuilder d, string name, float x, Sprite icon, Color color, string serviceAction, DashboardButtons buttons, out GameObject group)
    {
        var g = d.Panel(name, Place.Bottom(x, 95, 150, 150), Panel, SpriteKit.Circle(128));
        group = g.Rect.GameObject;
        g.Image("Track", Place.Fill(8), SpriteKit.Ring(128, 0.14f), new Color(1f, 1f, 1f, 0.15f));
        var radial = g.Fill("Radial", Place.Fill(8), FillMethod.Radial360, 1f, SpriteKit.Ring(128, 0.14f), color, FillOrigin.Radial360Bottom, false);
        g.Image("Icon", Place.Fill(45), icon, color);
        var message = g.Panel("Message", Place.Top(0, 120, 300, 80), null);
        var msgImage = message.Panel("Image", Place.Fill(), new Color(0.6f, 0.08f, 0.05f, 0.9f), SpriteKit.RoundedRect(64, 64, 18));
        msgImage.Label("Text", Place.Fill(8), "", 26);
        message.Rect.GameObject.SetActive(false);
        var service = g.Button(serviceAction, Place.Fill(), "TAP FOR\nSERVICE", sprite: SpriteKit.Circle(128), color: new Color(0.75f, 0.1f, 0.05f, 0.9f), fontSize: 22);
        service.OnClick.AddListener(() => buttons.OnClick(serviceAction));
        service.GameObject.SetActive(false);
        return radial;
    }
}
