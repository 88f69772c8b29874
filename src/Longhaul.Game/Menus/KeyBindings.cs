using Longhaul.Engine;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Menus;

/// <summary>
/// The keys of the driving and dashboard actions, kept in the game's store and rebound from the
/// controls page. Two actions may share a key; the page shows such conflicts.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "dsk.key.";

    /// <summary>Action names and their default keys, in the order the controls page lists them.</summary>
    public static readonly (string Action, string Label, KeyCode Default)[] Actions =
    {
        ("Throttle", "Throttle", KeyCode.W),
        ("Brake", "Brake / reverse", KeyCode.S),
        ("SteerLeft", "Steer left", KeyCode.A),
        ("SteerRight", "Steer right", KeyCode.D),
        ("Handbrake", "Handbrake", KeyCode.Space),
        ("StartEngine", "Start / stop engine", KeyCode.E),
        ("GearUp", "Shift up", KeyCode.Q),
        ("GearDown", "Shift down", KeyCode.Z),
        ("Headlight", "Headlights", KeyCode.L),
        ("LeftIndicator", "Left indicator", KeyCode.Comma),
        ("RightIndicator", "Right indicator", KeyCode.Period),
        ("HazardLights", "Hazard lights", KeyCode.H),
        ("Horn", "Horn", KeyCode.G),
        ("Camera", "Camera", KeyCode.V),
        ("Wiper", "Wipers", KeyCode.I),
        ("CC", "Cruise control", KeyCode.C),
        ("ConnectTrailer", "Couple trailer", KeyCode.T),
    };

    /// <summary>Keys that cannot drive: the menu, the controls overlay, the window's own and the mouse.</summary>
    public static bool IsBindable(KeyCode key) =>
        key is not (KeyCode.None or KeyCode.Escape or KeyCode.F1 or KeyCode.F11 or KeyCode.F12 or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 or KeyCode.Count);

    public static KeyCode Default(string action)
    {
        foreach (var a in Actions)
        {
            if (a.Action == action) return a.Default;
        }
        return KeyCode.None;
    }

    /// <summary>The bound key of an action; its default when nothing usable is stored.</summary>
    public static KeyCode Get(string action)
    {
        var fallback = Default(action);
        int v = ObscuredPrefs.GetInt(KeyPrefix + action, (int)fallback);
        var key = (KeyCode)v;
        return v > 0 && v < (int)KeyCode.Count && IsBindable(key) ? key : fallback;
    }

    /// <summary>Binds a key; false (nothing stored) for a key that cannot be bound or an unknown action.</summary>
    public static bool Set(string action, KeyCode key)
    {
        if (!IsBindable(key) || Default(action) == KeyCode.None) return false;
        ObscuredPrefs.SetInt(KeyPrefix + action, (int)key);
        return true;
    }

    /// <summary>The other action bound to the same key as this one, or null.</summary>
    public static string? ConflictOf(string action)
    {
        var key = Get(action);
        foreach (var a in Actions)
        {
            if (a.Action != action && Get(a.Action) == key) return a.Label;
        }
        return null;
    }

    public static void ResetAll()
    {
        foreach (var a in Actions) ObscuredPrefs.DeleteKey(KeyPrefix + a.Action);
    }

    /// <summary>The key currently pressed down this frame that can be bound, or None.</summary>
    public static KeyCode PressedKey()
    {
        for (int k = 1; k < (int)KeyCode.Count; k++)
        {
            var key = (KeyCode)k;
            if (IsBindable(key) && Input.GetKeyDown(key)) return key;
        }
        return KeyCode.None;
    }

    /// <summary>
    /// Puts the bound keys into the driving scene's controls: the dashboard's shortcuts, the pedal and
    /// horn buttons and the desktop steering. Called when the scene starts and after every rebind.
    /// </summary>
    public static void ApplyToScene()
    {
        // The controls are interface widgets: only the canvases are walked.
        foreach (var canvas in DesktopSettings.RootCanvases()) ApplyUnder(canvas.GameObject);
    }

    private static void ApplyUnder(GameObject canvas)
    {
        foreach (var dash in canvas.GetComponentsInChildren<Driving.DashboardButtons>(true))
        {
            foreach (var s in dash.shortcuts)
            {
                // The engine's start and stop share the one key.
                string action = s.action == "StartStop" ? "StartEngine" : s.action;
                if (Default(action) != KeyCode.None) s.key = Get(action);
            }
        }
        foreach (var mb in canvas.GetComponentsInChildren<Driving.MobileButtons>(true))
        {
            SetFirst(mb.desktop.leftKeys, Get("SteerLeft"));
            SetFirst(mb.desktop.rightKeys, Get("SteerRight"));
            SetFirst(mb.desktop.handbrakeKeys, Get("Handbrake"));
            foreach (var p in mb.GetComponentsInChildren<Engine.UI.PressButton>(true))
            {
                string? action = p.GameObject.Name switch { "Gas" => "Throttle", "Brake" => "Brake", "Horn" => "Horn", _ => null };
                if (action is not null) p.Key = Get(action);
            }
        }
    }

    private static void SetFirst(KeyCode[] keys, KeyCode key)
    {
        if (keys.Length > 0) keys[0] = key;
    }
}
