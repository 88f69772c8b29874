using Longhaul.Engine.UI;
using Longhaul.Engine;
using Longhaul.Game.Cameras;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;
using Longhaul.Game.World;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// Attaches the scene's controllers once every object they find exists. Each subsystem adds its
/// own line here and keeps its wiring in its own file.
/// </summary>
internal static class MainControllers
{
    public static void Attach(MainSceneBuild b)
    {
        AttachMenus(b);
        MainGaragePanels.Attach(b);
        var cameras = AttachCameras(b);
        AttachCameraShake(b);
        WeatherObjects.AttachLigtning(b.Assets);
        WeatherObjects.AttachWeather(b.Assets);
        AttachInit(b);
        cameras.init = b.Camera.GetComponent<Init>();
    }

    /// <summary>
    /// The orbit chase as the camera's mode 1 (dragged on the bare screen), the job page's map, and the
    /// dashboard's navigation picture; the mirrors and the reversing aid follow the truck the controller makes.
    /// </summary>
    private static DrivingCameras AttachCameras(MainSceneBuild b)
    {
        var ui = b.Ui.Rect.Transform;
        // Behind every panel: a press on no control turns the camera.
        var area = b.Ui.PressButton("OrbitArea", Place.Fill(), color: new Color(0, 0, 0, 0));
        area.Transform.SetAsFirstSibling();
        CameraWiring.AttachOrbit(b.Camera, area);
        if (ui.Find("SettingsPanel/Navigation/Nav/RawImage") is { } map && b.Assets.Transform.Find("MenuNavigation/NavCam") is { } navCam)
            CameraWiring.AttachMenuMap(map.GameObject, navCam, new Color(0.75f, 0.78f, 0.8f));
        var cameras = b.Camera.AddComponent<DrivingCameras>();
        cameras.canvas = ui;
        if (ui.Find("DashBoard/Nav/NavMask/Masked") is { } masked)
            cameras.navigation = CameraWiring.AttachNavigation(masked.GameObject, null);
        return cameras;
    }

    /// <summary>The pause menu's header shows the balance of the job page, which the job panels build.</summary>
    private static void AttachMenus(MainSceneBuild b)
    {
        var ui = b.Ui.Rect.Transform;
        if (ui.Find("SettingsPanel/Header")?.GetComponent<MenuChange>() is { } change)
            change.Money = ui.Find("SettingsPanel/Navigation/Panel/Profile/Panel/Balance")?.GetComponent<Text>();
    }

    /// <summary>The hit shake of the orbit camera, laid on after the camera controller has placed it.</summary>
    internal static void AttachCameraShake(MainSceneBuild b)
    {
        if (b.Camera.GetComponent<Driving.CameraShake>() is null) b.Camera.AddComponent<Driving.CameraShake>();
    }

    /// <summary>
    /// The scene's controller restores the saved game into a world that is already awake: its object
    /// wakes last. The guidance arrow gets the look-at and follow parts the trailer spawn points.
    /// </summary>
    internal static void AttachInit(MainSceneBuild b)
    {
        if (b.Truck.Transform.Find("Arrow") is { } arrow)
        {
            if (arrow.GetComponent<LookAtTarget>() is null) arrow.GameObject.AddComponent<LookAtTarget>();
            if (arrow.GetComponent<FollowTarget>() is null) arrow.GameObject.AddComponent<FollowTarget>();
        }
        // The graphics preset at start-up is the settings panel's, so both set it the same way.
        b.Camera.AddComponent<Init>().qualityPreset = SettingMenuButtons.SetQuality;
        b.Camera.Transform.SetAsLastSibling();
    }
}
