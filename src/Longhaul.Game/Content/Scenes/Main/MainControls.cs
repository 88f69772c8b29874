/*
 * Builds the on-screen driving controls under one "Controls" node and hands the widgets to a
 * MobileButtons component on that node. Build lays out three steering groups in the lower left,
 * then the pedals, gearbox and coupling controls, using Pedal and Horn to make the press buttons.
 * Press buttons carry their own key and gamepad bindings, while the cruise, gear and trailer
 * buttons send an action name to DashboardButtons. That component is looked up on the sibling
 * "DashBoard", so the dashboard has to be built first for the gear lamps to be wired. Alternatives
 * that do not apply at the start are built too, but switched off.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Audio;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.SteeringWheel;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The driving controls "UI/Controls": the three steering schemes' groups (the wheel, the left/right
/// buttons, the tilt group) each with its horn, the brake and gas pedals and the retarder on the right,
/// the cruise-control button, the automatic gearbox's forward/reverse selector and the manual box's
/// shift buttons, and the coupling button. The pedals, horn and retarder answer keys and gamepad buttons.
/// </summary>
internal static class MainControls
{
    private static readonly Color Pad = new(0.06f, 0.07f, 0.09f, 0.7f);
    private static readonly Color Art = new(0.88f, 0.9f, 0.93f, 0.95f);

    public const KeyCode GasKey = KeyCode.W, BrakeKey = KeyCode.S, RetarderKey = KeyCode.B, HornKey = KeyCode.G;

    public static void Build(MainSceneBuild b) => Build(b.Ui);

    public static GameObject Build(UiBuilder ui)
    {
        var rt = ui.Node("Controls", Place.Fill());
        rt.GameObject.AddComponent<Menus.HudRoom>();
        var go = rt.GameObject;
        var c = new UiBuilder(rt);
        var mb = go.AddComponent<MobileButtons>();
        var res = EngineContext.Current.Resources;
        foreach (var name in SoundNames.AirBrakes)
        {
            // A clip that does not load is skipped, so airBrakes can hold fewer entries than
            // SoundNames.AirBrakes, or none.
            if (res.Load<AudioClip>(name) is { } clip) mb.airBrakes.Add(clip);
        }
        // Null when no dashboard exists yet under the same parent. Clicks survive that through the
        // later look-up in Act, but the gear lamps below do not.
        var dash = ui.Parent.Find("DashBoard")?.GameObject.GetComponent<DashboardButtons>();
        // Uses the dashboard found at build time, or searches again on each click if there was
        // none. With no dashboard at click time the press does nothing.
        void Act(Button bt, string action) => bt.OnClick.AddListener(() => (dash ?? DashboardOf(go))?.OnClick(action));

        // ---- steering: the wheel scheme (left), the button scheme, the tilt scheme
        var wheelGroup = c.Node("SteeeringWheel", Place.BottomLeft(60, 40, 420, 420));
        var wg = new UiBuilder(wheelGroup);
        var wheel = wg.Image("Steering Wheel", Place.Fill(), SpriteKit.Ring(256, 0.12f), Art, true);
        var wheelArt = new UiBuilder(wheel.Transform);
        wheelArt.Image("Spoke", Place.Center(0, 0, 360, 26), null, Art);
        // The pivot sits at the middle of the top edge, so the bar hangs 180 units down from the
        // wheel's centre instead of being centred on it.
        wheelArt.Image("Spoke Down", new Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(26, 180)), null, Art);
        wheelArt.Image("Top", Place.Top(0, -6, 34, 34), SpriteKit.Circle(128), new Color(1f, 0.45f, 0.1f, 1f));
        mb.steeringWheel = wheel.GameObject.AddComponent<SteeringWheelControl>();
        Horn(wg, Place.Center(0, 0, 120, 120));

        // Two 200-wide arrows in a 460-wide group leave a gap of 60 between them. The horn's
        // offset of +130 lifts it above the group's top edge.
        var buttonGroup = c.Node("Button", Place.BottomLeft(40, 40, 460, 220));
        var bg = new UiBuilder(buttonGroup);
        mb.leftButton = Pedal(bg, "Left", Place.Left(0, 0, 200, 200), SpriteKit.Arrow(ArrowDirection.Left), KeyCode.None);
        mb.rightButton = Pedal(bg, "Right", Place.Right(0, 0, 200, 200), SpriteKit.Arrow(ArrowDirection.Right), KeyCode.None);
        Horn(bg, Place.Top(0, 130, 110, 110));
        // The wheel group stays on while this one and the tilt group start hidden, so one steering
        // scheme shows at first.
        buttonGroup.GameObject.SetActive(false);

        var tiltGroup = c.Node("Accelerometer", Place.BottomLeft(60, 40, 300, 300));
        var tg = new UiBuilder(tiltGroup);
        tg.Label("Hint", Place.Bottom(0, 0, 300, 40), "TILT TO STEER", 24, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        Horn(tg, Place.Center(0, 30, 140, 140));
        tiltGroup.GameObject.SetActive(false);

        // ---- pedals and retarder (right)
        mb.gasButton = Pedal(c, "Gas", Place.BottomRight(-40, 40, 170, 280), SpriteKit.Chevron(ArrowDirection.Up), GasKey, GamepadButton.Count);
        mb.brakeButton = Pedal(c, "Brake", Place.BottomRight(-230, 40, 190, 200), SpriteKit.RoundedRect(64, 64, 12, 5), BrakeKey, GamepadButton.Count);
        mb.airButton = Pedal(c, "Retarder", Place.BottomRight(-230, 260, 190, 100), SpriteKit.Chevron(ArrowDirection.Down), RetarderKey, GamepadButton.East);
        new UiBuilder(mb.airButton.Transform).Label("Text", Place.Bottom(0, 4, 180, 26), "RETARDER", 18);

        // ---- cruise control, gearbox, coupling
        var cc = c.Button("CC", Place.BottomRight(-40, 520, 170, 100), null, sprite: SpriteKit.RoundedRect(64, 64, 18), color: Pad);
        var ccImage = new UiBuilder(cc.Transform).Image("CC", Place.Fill(14), SpriteKit.CruiseControl(), DashboardButtons.Idle);
        _ = ccImage;
        Act(cc, "CC");
        mb.ccButton = cc.GameObject;

        var gear = c.Button("Gear", Place.BottomRight(-40, 340, 170, 160), null, sprite: SpriteKit.RoundedRect(64, 64, 18), color: Pad);
        Act(gear, "Gear");
        mb.gearButton = gear.GameObject;
        var gu = new UiBuilder(gear.Transform);
        var gearD = gu.Image("D", Place.Left(20, 0, 60, 60), SpriteKit.Circle(128), new Color(0.4f, 0.85f, 0.3f, 1f));
        var gearR = gu.Image("R", Place.Right(-20, 0, 60, 60), SpriteKit.Circle(128), new Color(1f, 0.3f, 0.2f, 1f));
        var gearDText = gu.Label("DText", Place.Left(20, 0, 60, 60), "D", 40);
        var gearRText = gu.Label("RText", Place.Right(-20, 0, 60, 60), "R", 40, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.6f));
        // The selector starts on D, so both halves of the R mark are hidden together.
        gearR.GameObject.SetActive(false);
        gearRText.GameObject.SetActive(false);
        // These references are set here and nowhere else in this class, so they depend on the
        // dashboard being present during the build.
        if (dash is not null)
        {
            dash.GearD = gearD.GameObject;
            dash.GearR = gearR.GameObject;
            dash.GearDText = gearDText;
            dash.GearRText = gearRText;
        }

        // Takes the same rectangle as the "Gear" button and starts hidden, because the two gearbox
        // controls replace each other. Its two 76-high buttons leave 8 units free in the 160
        // height.
        var manual = c.Node("ManualGear", Place.BottomRight(-40, 340, 170, 160));
        var mu = new UiBuilder(manual);
        Act(mu.Button("GearUp", Place.Top(0, 0, 170, 76), "+", sprite: SpriteKit.RoundedRect(64, 64, 18), color: Pad, fontSize: 64), "GearUp");
        Act(mu.Button("GearDown", Place.Bottom(0, 0, 170, 76), "-", sprite: SpriteKit.RoundedRect(64, 64, 18), color: Pad, fontSize: 64), "GearDown");
        manual.GameObject.SetActive(false);

        var connect = c.Button("ConnectTrailer", Place.Bottom(0, 400, 320, 90), "CONNECT TRAILER", sprite: SpriteKit.RoundedRect(64, 64, 18), color: new Color(0.1f, 0.45f, 0.15f, 0.9f), fontSize: 28);
        Act(connect, "ConnectTrailer");
        connect.GameObject.SetActive(false);

        // The horn flash that the horn pulse switches on for a moment.
        var horan = c.Image("Horan", Place.BottomLeft(40, 470, 80, 80), SpriteKit.Horn(), new Color(1f, 0.85f, 0.2f, 1f));
        horan.GameObject.SetActive(false);
        mb.Horan = horan.GameObject;

        IntroClips.SlideUp(go, -450f);
        return go;
    }

    /// <summary>
    /// Starts from the controls' own parent, so it finds a dashboard that was added after the
    /// controls were built.
    /// </summary>
    private static DashboardButtons? DashboardOf(GameObject controls) =>
        controls.Transform.Parent?.Find("DashBoard")?.GameObject.GetComponent<DashboardButtons>();

    /// <summary>
    /// GamepadButton.Count stands for "no button": the gamepad property is then left as PressButton
    /// made it. Gas and brake pass it, while the retarder passes East.
    /// </summary>
    private static PressButton Pedal(UiBuilder parent, string name, Place place, Sprite art, KeyCode key, GamepadButton pad = GamepadButton.Count)
    {
        // The face is the first child, so the tilt layout can mirror the picture without the hit area.
        var p = parent.PressButton(name, place, SpriteKit.RoundedRect(64, 64, 18), key, Pad);
        new UiBuilder(p.Transform).Image("Face", Place.Fill(18), art, Art);
        if (pad != GamepadButton.Count) p.GamepadButton = pad;
        return p;
    }

    /// <summary>
    /// Called once per steering group, so whichever scheme is showing has a horn. The three share
    /// one key and one gamepad button, and no reference to them is kept in MobileButtons.
    /// </summary>
    private static void Horn(UiBuilder group, Place place)
    {
        var p = group.PressButton("Horn", place, SpriteKit.Circle(128), HornKey, new Color(0.12f, 0.13f, 0.16f, 0.9f));
        p.GamepadButton = GamepadButton.West;
        new UiBuilder(p.Transform).Image("Icon", Place.Fill(22), SpriteKit.Horn(), Art);
    }
}
