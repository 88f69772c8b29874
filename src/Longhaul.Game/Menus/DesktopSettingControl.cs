/*
 * Links one widget to one desktop setting, chosen by the setting string. OnClicked carries the
 * widget's state into DesktopSettings, and Refresh carries the stored value back to the widget
 * through setters that raise no event, so showing a value does not write it again. Refresh tells
 * the kind of widget by its components: a toggle first, then a slider, and otherwise a button
 * whose child "Text" holds the value.
 */
using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// A control of the desktop settings (window mode, vsync, frame cap, UI scale, focus pause, speed
/// unit, adverts, gamepad dead zone and steering). It shows the stored value whenever its panel
/// opens; toggles act only when switched on, as the game's own settings do.
/// </summary>
public sealed class DesktopSettingControl : Behaviour
{
    /// <summary>
    /// Matched exactly, case included; an unknown name stores nothing. Assigned after the control
    /// is enabled, it shows only at the next Refresh.
    /// </summary>
    public string setting = "";

    protected override void OnEnable() => Refresh();

    /// <summary>Bound to the control's toggle, slider or button.</summary>
    public void OnClicked()
    {
        var slider = GetComponent<Slider>();
        switch (setting)
        {
            // The slider's value is handed over as it stands, so its range is set by the slider or
            // by DesktopSettings, not here.
            case "DeadZone": if (slider is not null) DesktopSettings.PadDeadZone = slider.Value; return;
            case "PadSteering": if (slider is not null) DesktopSettings.PadSteering = slider.Value; return;
            case "FrameCap":
                // Each click moves one step through the list. The label is plain text, so Refresh
                // must follow to show the new choice.
                DesktopSettings.FrameCap = Next(DesktopSettings.FrameCaps, DesktopSettings.FrameCap);
                Refresh();
                return;
            case "UiScale":
                DesktopSettings.UiScale = Next(DesktopSettings.UiScales, DesktopSettings.UiScale);
                Refresh();
                return;
        }
        var toggle = GetComponent<Toggle>();
        // A two-way option is two toggles, such as VSyncOn and VSyncOff. If the one going off also
        // reports its change, it must not write, or it would store the value just left.
        if (toggle is null || !toggle.IsOn) return;
        switch (setting)
        {
            case "Windowed": DesktopSettings.WindowMode = DesktopSettings.Windowed; break;
            case "Fullscreen": DesktopSettings.WindowMode = DesktopSettings.Fullscreen; break;
            case "VSyncOn": DesktopSettings.VSync = true; break;
            case "VSyncOff": DesktopSettings.VSync = false; break;
            case "FocusPauseOn": DesktopSettings.PauseOnFocusLoss = true; break;
            case "FocusPauseOff": DesktopSettings.PauseOnFocusLoss = false; break;
            case "Kmh": DesktopSettings.SpeedUnit = "Kmh"; break;
            case "Mph": DesktopSettings.SpeedUnit = "Mph"; break;
            case "AdvertsOn": DesktopSettings.AdvertsOn = true; break;
            case "AdvertsOff": DesktopSettings.AdvertsOn = false; break;
        }
    }

    /// <summary>Shows the stored value without acting on it.</summary>
    public void Refresh()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle is not null)
        {
            // An unknown name yields the toggle's present state, which leaves it unchanged.
            bool on = setting switch
            {
                "Windowed" => DesktopSettings.WindowMode == DesktopSettings.Windowed,
                "Fullscreen" => DesktopSettings.WindowMode == DesktopSettings.Fullscreen,
                "VSyncOn" => DesktopSettings.VSync,
                "VSyncOff" => !DesktopSettings.VSync,
                "FocusPauseOn" => DesktopSettings.PauseOnFocusLoss,
                "FocusPauseOff" => !DesktopSettings.PauseOnFocusLoss,
                "Kmh" => DesktopSettings.SpeedUnit == "Kmh",
                "Mph" => DesktopSettings.SpeedUnit == "Mph",
                "AdvertsOn" => DesktopSettings.AdvertsOn,
                "AdvertsOff" => !DesktopSettings.AdvertsOn,
                _ => toggle.IsOn,
            };
            // Only a match is applied; a toggle that does not match is not switched off here.
            if (on) toggle.SetIsOnWithoutNotify(true);
            return;
        }
        var slider = GetComponent<Slider>();
        if (slider is not null)
        {
            if (setting == "DeadZone") slider.SetValueWithoutNotify(DesktopSettings.PadDeadZone);
            else if (setting == "PadSteering") slider.SetValueWithoutNotify(DesktopSettings.PadSteering);
            return;
        }
        var label = Transform.Find("Text")?.GetComponent<Text>();
        if (label is null) return;
        if (setting == "FrameCap")
        {
            int cap = DesktopSettings.FrameCap;
            // A stored cap of 0 means no limit and reads "none".
            label.Value = "Frame cap: " + (cap == 0 ? "none" : cap.ToString(CultureInfo.InvariantCulture));
        }
        else if (setting == "UiScale")
        {
            // At most two decimals and always a point: 1 reads "1" and 1.25 reads "1.25", whatever
            // the system's language.
            label.Value = "UI scale: " + DesktopSettings.UiScale.ToString("0.##", CultureInfo.InvariantCulture);
        }
    }

    private static int Next(int[] values, int current)
    {
        // A value not in the list gives -1, so the step lands on the first entry; the last entry
        // wraps to the first as well. With three entries, index 2 becomes 3 % 3 = 0. The list must
        // not be empty, as the remainder would divide by zero.
        int i = Array.IndexOf(values, current);
        return values[(i + 1) % values.Length];
    }

    private static float Next(float[] values, float current)
    {
        int at = 0;
        for (int i = 0; i < values.Length; i++)
        {
            // Floats are matched within 0.01, so a stored 1.004 still counts as 1. Without a match
            // the index stays 0 and the second entry comes next.
            if (MathF.Abs(values[i] - current) < 0.01f) at = i;
        }
        return values[(at + 1) % values.Length];
    }
}
