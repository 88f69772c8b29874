using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

#pragma warning disable CS8981 // named as the scene binds it
namespace Longhaul.Game.Menus;

/// <summary>
/// A settings control of the welcome scene. It stores the choice only; the driving scene applies it
/// when it starts (the volume is applied at once). Toggles act only when switched on.
/// </summary>
public class settingscriptformenu : Behaviour
{
    /// <summary>The control acts only while this is true.</summary>
    public bool triggerChange = true;

    /// <summary>The action this control passes, so the panel can show the stored choice when it opens.</summary>
    public string action = "";

    /// <summary>Whether a toggle action matches what is stored (the choice the panel shows switched on).</summary>
    public static bool IsStored(string action) => action switch
    {
        "Res100" or "QualityHigh" => Prefs.Resolution == 1f,
        "Res75" or "QualityMedium" => Prefs.Resolution == 1.5f,
        "Res50" or "QualityLow" => Prefs.Resolution != 1f && Prefs.Resolution != 1.5f,
        "ShadowOn" => Prefs.Shadows == "On",
        "ShadowOff" => Prefs.Shadows != "On",
        "GrassOn" => Prefs.Grass == "On",
        "GrassOff" => Prefs.Grass != "On",
        "ColorOn" => Prefs.ColorGrading,
        "ColorOff" => !Prefs.ColorGrading,
        "BloomOn" => Prefs.Bloom,
        "BloomOff" => !Prefs.Bloom,
        "ControllerButton" => Prefs.Controller == 0,
        "ControllerTilt" => Prefs.Controller == 1,
        "ControllerSteer" => Prefs.Controller != 0 && Prefs.Controller != 1,
        "GearAutomatic" => Prefs.Gear == "Auto",
        "GearManual" => Prefs.Gear != "Auto",
        _ => false,
    };

    /// <summary>Shows the stored value without acting on it.</summary>
    public void ShowStored()
    {
        var slider = GetComponent<Slider>();
        if (slider is not null)
        {
            if (action == "Sound") slider.SetValueWithoutNotify(Prefs.Audio);
            else if (action == "Sensitivity") slider.SetValueWithoutNotify(Prefs.Sensitivity);
            return;
        }
        var toggle = GetComponent<Toggle>();
        if (toggle is not null && IsStored(action)) toggle.SetIsOnWithoutNotify(true);
    }

    public void OnClicked(string action)
    {
        if (!triggerChange) return;
        var slider = GetComponent<Slider>();
        switch (action)
        {
            case "Sound":
                if (slider is null) return;
                AudioListener.Volume = slider.Value;
                Prefs.Audio = slider.Value;
                return;
            case "Sensitivity":
                if (slider is null) return;
                Prefs.Sensitivity = slider.Value;
                return;
        }
        var toggle = GetComponent<Toggle>();
        if (toggle is null || !toggle.IsOn) return;
        switch (action)
        {
            // The graphics row of this menu chooses the render size, like the resolution row.
            case "Res100": case "QualityHigh": Prefs.Resolution = 1f; break;
            case "Res75": case "QualityMedium": Prefs.Resolution = 1.5f; break;
            case "Res50": case "QualityLow": Prefs.Resolution = 2f; break;
            case "ShadowOn": Prefs.Shadows = "On"; break;
            case "ShadowOff": Prefs.Shadows = "Off"; break;
            case "GrassOn": Prefs.Grass = "On"; break;
            case "GrassOff": Prefs.Grass = "Off"; break;
            case "ColorOn": Prefs.ColorGrading = true; break;
            case "ColorOff": Prefs.ColorGrading = false; break;
            case "BloomOn": Prefs.Bloom = true; break;
            case "BloomOff": Prefs.Bloom = false; break;
            case "ControllerButton": Prefs.Controller = 0; break;
            case "ControllerTilt": Prefs.Controller = 1; break;
            case "ControllerSteer": Prefs.Controller = 2; break;
            case "GearAutomatic": Prefs.Gear = "Auto"; break;
            case "GearManual": Prefs.Gear = "Manual"; break;
        }
    }
}
