/*
 * Turns the key bindings and the dashboard shortcut table into rows of two strings for the
 * controls overlay. Keyboard, Gamepad and OnScreen each build a new list, and Columns joins such a
 * list into two texts whose lines match one to one. Keyboard and Gamepad get their wording from
 * KeyName and PadName, with ShortcutKey and ActionLabel looking up shortcuts and labels by action
 * name. Nothing is kept between calls, so a rebind shows only once the rows are built again.
 */
using System.Text;
using Longhaul.Engine;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Menus;

/// <summary>
/// The controls as the player has them: each keyboard row from the rebindable key table (with the
/// arrow keys that also drive), the gamepad's buttons from the dashboard's shortcut table, and where
/// the on-screen controls sit. Built when the controls overlay opens, never per frame.
/// </summary>
public static class ControlsText
{
    /// <summary>The keyboard's rows: action, then its keys.</summary>
    public static List<(string Action, string Keys)> Keyboard()
    {
        var rows = new List<(string, string)>();
        // A fresh instance supplies the key arrays as construction leaves them, not those of a
        // driving object in the scene. The indexing below needs each array to hold at least one
        // key.
        var driving = new DesktopDriving();
        foreach (var (action, label, _) in KeyBindings.Actions)
        {
            string keys = KeyName(KeyBindings.Get(action));
            // The arrows drive beside the bound keys and are not rebound.
            string? second = action switch
            {
                "Throttle" => KeyName(driving.gasKeys[0]),
                "Brake" => KeyName(driving.brakeKeys[0]),
                "SteerLeft" => KeyName(driving.leftKeys[^1]),
                "SteerRight" => KeyName(driving.rightKeys[^1]),
                _ => null,
            };
            // The names are compared rather than the codes, so a key is not listed twice. A bound
            // "W" with a second key "Up" gives "W / Up"; once the action is bound to the up arrow
            // itself, the row is just "Up".
            rows.Add((label, second is null || second == keys ? keys : keys + " / " + second));
        }
        // These rows read the default table, whereas Gamepad takes the table its caller passes. An
        // action the table lacks comes out as "-", because ShortcutKey returns None for it.
        var fixedKeys = DashboardShortcut.Defaults();
        rows.Add(("Retarder", KeyName(Content.Scenes.Main.MainControls.RetarderKey)));
        rows.Add(("Forward / reverse", KeyName(ShortcutKey(fixedKeys, "Gear"))));
        rows.Add(("Road service", KeyName(ShortcutKey(fixedKeys, "FuelRunOut")) + " / " + KeyName(ShortcutKey(fixedKeys, "Wreck"))));
        rows.Add(("Reversing aid", KeyName(KeyCode.K)));
        rows.Add(("Quit to the menu", KeyName(ShortcutKey(fixedKeys, "Quit"))));
        rows.Add(("Pause menu", "Esc"));
        rows.Add(("Menus", "Arrows, Tab, Enter, Esc"));
        rows.Add(("This page", "F1"));
        rows.Add(("Fullscreen", "F11 / Alt+Enter"));
        rows.Add(("Screenshot", "F12"));
        return rows;
    }

    /// <summary>The gamepad's rows: the pedals and steering on the sticks and triggers, then the dashboard's buttons.</summary>
    public static List<(string Action, string Button)> Gamepad(DashboardShortcut[]? shortcuts = null)
    {
        // These rows are fixed text and do not come from the shortcut table; only the button names
        // go through PadName, so South reads "A".
        var rows = new List<(string, string)>
        {
            ("Throttle", "Right trigger"),
            ("Brake / reverse", "Left trigger"),
            ("Steer", "Left stick"),
            ("Handbrake", PadName(GamepadButton.South)),
            ("Retarder", PadName(GamepadButton.East)),
            ("Horn", PadName(GamepadButton.West)),
        };
        // Null, as when no dashboard is found, falls back to the default table; an empty array is
        // taken as it is and adds no rows.
        foreach (var s in shortcuts ?? DashboardShortcut.Defaults())
        {
            // Entries that do not use the pad have no button to show. StartStop is left out even
            // when it has one.
            if (!s.usePad || s.action == "StartStop") continue;
            rows.Add((ActionLabel(s.action), PadName(s.pad)));
        }
        rows.Add(("Pause menu", PadName(GamepadButton.Start)));
        rows.Add(("Menus", "D-pad, A, B"));
        return rows;
    }

    /// <summary>Where the touch and mouse controls sit on the driving screen.</summary>
    public static List<(string Control, string Where)> OnScreen() => new()
    {
        ("Gas and brake", "bottom right, hold"),
        ("Retarder", "above the brake"),
        ("Steering", "bottom left"),
        ("Horn", "by the steering"),
        ("Gearbox", "right side"),
        ("Cruise control", "above the gearbox"),
        ("Couple trailer", "centre, when offered"),
        ("Lights and signals", "on the dashboard"),
        ("Engine", "START ENGINE"),
        ("Pause menu", "button, top left"),
        ("Camera", "drag to look round"),
    };

    /// <summary>Rows as two columns of text, one line each.</summary>
    public static (string Left, string Right) Columns(List<(string, string)> rows)
    {
        var left = new StringBuilder();
        var right = new StringBuilder();
        for (int i = 0; i < rows.Count; i++)
        {
            // The break goes before every row but the first, so neither text ends in an empty line
            // and an empty list gives two empty strings. Rows (a, b) and (c, d) become "a\nc" and
            // "b\nd". A line break inside a row's own text would shift one column against the
            // other.
            if (i > 0) { left.Append('\n'); right.Append('\n'); }
            left.Append(rows[i].Item1);
            right.Append(rows[i].Item2);
        }
        return (left.ToString(), right.ToString());
    }

    /// <summary>
    /// Digits are computed from their distance to Alpha0, which relies on the ten codes being
    /// consecutive: Alpha7 is '0' + 7, so "7". A key without an arm shows its enum name.
    /// </summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.None => "-",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>
    /// Face buttons are named by position in the enum and by letter on screen. A button without an
    /// arm, such as Start, shows its enum name.
    /// </summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "Left shoulder",
        GamepadButton.RightShoulder => "Right shoulder",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };

    /// <summary>
    /// Takes the label from the key table, so an action found there reads the same in the keyboard
    /// and gamepad columns. "Gear" gets the wording Keyboard uses for it, and any other unmatched
    /// action shows its raw name.
    /// </summary>
    private static string ActionLabel(string action)
    {
        foreach (var a in KeyBindings.Actions)
        {
            if (a.Action == action) return a.Label;
        }
        return action == "Gear" ? "Forward / reverse" : action;
    }

    /// <summary>
    /// The first entry with the action wins.
    /// </summary>
    private static KeyCode ShortcutKey(DashboardShortcut[] shortcuts, string action)
    {
        foreach (var s in shortcuts)
        {
            if (s.action == action) return s.key;
        }
        return KeyCode.None;
    }
}
