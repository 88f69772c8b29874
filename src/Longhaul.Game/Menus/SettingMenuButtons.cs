/*
 * Applies one control's change to the running scene and keeps the choice in Prefs. OnClicked picks
 * the action from the Button text, first among the sliders and the time button, then among the
 * toggles. The setters find scene objects by path or tag and skip absent ones; resolution and
 * controller scheme are handed to a scene behaviour and stored here only if none takes the call.
 * OnSettingsEnable holds triggerChange false while it fills in the controls.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.SteeringWheel;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Menus;

/// <summary>A settings or controls control of the in-game panel: applies the change at once and stores it.</summary>
public partial class SettingMenuButtons : Behaviour
{
    /// <summary>The action of this control.</summary>
    public string Button = "";

    /// <summary>The control acts only while this is true; the menu clears it while it sets the controls itself.</summary>
    public bool triggerChange = true;

    public void OnClicked()
    {
        if (!triggerChange) return;
        var slider = GetComponent<Slider>();
        switch (Button)
        {
            case "Sensitivity":
                if (slider is null) return;
                SetSensitivity(slider.Value);
                return;
            case "Sound":
                if (slider is null) return;
                AudioListener.Volume = slider.Value;
                Prefs.Audio = slider.Value;
                return;
            case "Time":
                var sky = GameObject.Find("Assets/Sky Dome")?.GetComponent<SkySystem>();
                // One click moves the sky clock on by an hour. Nothing is stored, and the control
                // needs neither a slider nor a toggle.
                if (sky is not null) sky.Ticks += TimeSpan.TicksPerHour;
                return;
        }
        var toggle = GetComponent<Toggle>();
        // Going from "Res100" to "Res75" changes two toggles. Only the one that is now on gets
        // past this test, so the setting that was left is not applied again.
        if (toggle is null || !toggle.IsOn) return;
        switch (Button)
        {
            case "QualityHigh": case "QualityMedium": case "QualityLow": SetQuality(Button); break;
            case "Res100": SetResolution(1f); break;
            case "Res75": SetResolution(1.5f); break;
            case "Res50": SetResolution(2f); break;
            case "ShadowOn": SetShadows(true); break;
            case "ShadowOff": SetShadows(false); break;
            case "GrassOn": SetGrass(true); break;
            case "GrassOff": SetGrass(false); break;
            // The preference is written before PostEffects because that call passes no value
            // along; the same order holds for the three cases below.
            case "ColorOn": Prefs.ColorGrading = true; PostEffects(); break;
            case "ColorOff": Prefs.ColorGrading = false; PostEffects(); break;
            case "BloomOn": Prefs.Bloom = true; PostEffects(); break;
            case "BloomOff": Prefs.Bloom = false; PostEffects(); break;
            case "ControllerButton": ChangeController(0); break;
            case "ControllerTilt": ChangeController(1); break;
            case "ControllerSteer": ChangeController(2); break;
            case "GearManual": SetGear(false); break;
            case "GearAutomatic": SetGear(true); break;
        }
    }

    /// <summary>
    /// Looked up on each read, so no reference to a camera of an unloaded scene is held.
    /// </summary>
    private static GameObject? MainCamera => GameObject.FindWithTag("MainCamera");

    private static void SetSensitivity(float v)
    {
        var controls = GameObject.Find("UI/Controls");
        // The member is set by reflection and must accept a boxed float; a double field, for
        // example, would be left unchanged.
        SceneCalls.Set(SceneCalls.WithMember(controls, "sensitivity"), "sensitivity", v);
        // Stored before the wheel's ApplySettings, which is given no value.
        Prefs.Sensitivity = v;
        GameObject.Find("UI/Controls/SteeeringWheel/Steering Wheel")?.GetComponent<SteeringWheelControl>()?.ApplySettings();
    }

    /// <summary>The driving scene's controller sizes the render and stores it; without it the choice is still kept.</summary>
    private static void SetResolution(float divisor)
    {
        // A true result means a behaviour on the camera took the call, and storing is then left to
        // it.
        if (!SceneCalls.Call(MainCamera, "SetResolution", divisor)) Prefs.Resolution = divisor;
    }

    private static void SetShadows(bool on)
    {
        var sun = GameObject.Find("Assets/Sky Dome/Light")?.GetComponent<Light>();
        if (sun is not null) sun.Shadows = on ? LightShadows.Soft : LightShadows.None;
        // Stored even when no sun light was found.
        Prefs.Shadows = on ? "On" : "Off";
    }

    /// <summary>Switches the grass of every map section, shown or hidden, so sections streamed in later agree.</summary>
    private static void SetGrass(bool on)
    {
        // Stored before the map lookup, so the choice survives the early return in a scene without
        // a map.
        Prefs.Grass = on ? "On" : "Off";
        var map = GameObject.Find("Map")?.Transform;
        if (map is null) return;
        for (int i = 0; i < map.ChildCount; i++)
        {
            var section = map.GetChild(i);
            // These two children of the map are passed over, so a "Grass" object under them keeps
            // its state.
            if (section.Name is "Cities" or "LoadMap") continue;
            section.Find("Grass")?.GameObject.SetActive(on);
        }
    }

    private static void PostEffects() => SceneCalls.Call(MainCamera, "_setPostEffects");

    private static void ChangeController(int scheme)
    {
        // As with the resolution, the scheme is stored here only when no behaviour on the controls
        // takes the call.
        if (!SceneCalls.Call(GameObject.Find("UI/Controls"), "ChangeController", scheme)) Prefs.Controller = scheme;
    }

    private static void SetGear(bool automatic)
    {
        Prefs.Gear = automatic ? "Auto" : "Manual";
        var car = PlayerTruck();
        if (car is not null) car.automaticGear = automatic;
        var controls = GameObject.Find("UI/Controls")?.Transform;
        // The two gear displays exclude each other: automatic shows "Gear" and hides "ManualGear",
        // manual the reverse.
        controls?.Find("Gear")?.GameObject.SetActive(automatic);
        controls?.Find("ManualGear")?.GameObject.SetActive(!automatic);
    }

    /// <summary>The object that carries the vehicle controller: the player's truck.</summary>
    internal static CarController? PlayerTruck() =>
        GameObject.Find("Truck")?.GetComponentInChildren<CarController>() ?? EngineObject.FindObjectOfType<CarController>();
}
