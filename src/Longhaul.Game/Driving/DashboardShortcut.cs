using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>
/// A key (and optionally a gamepad button) that presses one of the dashboard's buttons. It acts only
/// while the button of that action is on screen when the scene has one (gear buttons of the other
/// gearbox, a hidden coupling button, an indicator that is not showing do nothing).
/// </summary>
public sealed class DashboardShortcut
{
    public string action = "";
    public KeyCode key;
    public bool usePad;
    public GamepadButton pad;

    /// <summary>The on-screen button that must be showing, when the scene has one.</summary>
    [NonSerialized] public GameObject? gate;

    public DashboardShortcut() { }

    public DashboardShortcut(string action, KeyCode key)
    {
        this.action = action;
        this.key = key;
    }

    public DashboardShortcut(string action, KeyCode key, GamepadButton pad) : this(action, key)
    {
        usePad = true;
        this.pad = pad;
    }

    public bool Pressed() =>
        key != KeyCode.None && Input.GetKeyDown(key) || usePad && Input.GamepadConnected && Input.GetGamepadButtonDown(pad);

    /// <summary>The game's default keys; the README lists them.</summary>
    public static DashboardShortcut[] Defaults() => new[]
    {
        new DashboardShortcut("Headlight", KeyCode.L, GamepadButton.DpadUp),
        new DashboardShortcut("LeftIndicator", KeyCode.Comma, GamepadButton.DpadLeft),
        new DashboardShortcut("RightIndicator", KeyCode.Period, GamepadButton.DpadRight),
        new DashboardShortcut("HazardLights", KeyCode.H, GamepadButton.DpadDown),
        new DashboardShortcut("CC", KeyCode.C, GamepadButton.RightStick),
        new DashboardShortcut("Gear", KeyCode.R, GamepadButton.LeftStick),
        new DashboardShortcut("GearUp", KeyCode.Q, GamepadButton.RightShoulder),
        new DashboardShortcut("GearDown", KeyCode.Z, GamepadButton.LeftShoulder),
        new DashboardShortcut("StartEngine", KeyCode.E, GamepadButton.North),
        new DashboardShortcut("StartStop", KeyCode.E, GamepadButton.North),
        new DashboardShortcut("Camera", KeyCode.V, GamepadButton.Back),
        new DashboardShortcut("Wiper", KeyCode.I),
        new DashboardShortcut("ConnectTrailer", KeyCode.T, GamepadButton.East),
        new DashboardShortcut("FuelRunOut", KeyCode.F),
        new DashboardShortcut("Wreck", KeyCode.X),
        new DashboardShortcut("Quit", KeyCode.F10),
    };
}
