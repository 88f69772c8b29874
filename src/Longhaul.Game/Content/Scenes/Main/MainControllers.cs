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
        AttachDialogKeys(b);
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

    /// <summary>
    /// The driving scene's dialogs for the keyboard and the gamepad, frontmost first: each is navigated
    /// while it shows, Escape or B closes it, and a dialog with one plain answer has it focused, so
    /// Enter or A takes it. Answers that spend money or end a job are left for the player to pick.
    /// The first-run tutorial goes before the before-you-drive notice, which waits for it.
    /// </summary>
    private static void AttachDialogKeys(MainSceneBuild b)
    {
        var ui = b.Ui.Rect.Transform;
        var navigator = ui.GameObject.GetComponent<MenuNavigator>();
        if (navigator is null) return;
        var pausePanel = navigator.scopes.Count > 0 ? navigator.scopes[0] : null;
        navigator.scopes.Clear();
        navigator.backs.Clear();

        GameObject? Find(string path) => ui.Find(path)?.GameObject;
        void Dialog(string path, string? answer, Action<GameObject>? back)
        {
            if (Find(path) is not { } panel) return;
            navigator.scopes.Add(panel);
            if (answer is not null && panel.Transform.Find(answer)?.GetComponent<Selectable>() is { } s) navigator.defaults[panel] = s;
            var close = back ?? (p => p.SetActive(false));
            navigator.backs.Add((panel, () => close(panel)));
        }
        void Press(GameObject panel, string button)
        {
            if (panel.Transform.Find(button)?.GetComponent<Button>() is { } bt) bt.OnClick.Invoke();
        }

        var queue = ui.GameObject.AddComponent<DialogQueue>();
        queue.frontChildren.Add(MainCorePanels.TutorialPath + "(Clone)");
        queue.found = tutorial =>
        {
            navigator.scopes.Insert(0, tutorial);
            navigator.backs.Insert(0, (tutorial, () => tutorial.GetComponent<TutorialPanel>()?.Close()));
            if (tutorial.Transform.Find("Start/Next")?.GetComponent<Selectable>() is { } next) navigator.defaults[tutorial] = next;
        };
        if (Find("Warn") is { } warn) queue.held.Add(warn);

        Dialog("Warn", "Bg/Ok", null);
        Dialog("JobDone", "Panel/Continue", p => Press(p, "Panel/Continue"));
        Dialog("RescueMenu", null, p => Press(p, "Window/Close"));
        Dialog("RepairGas", null, p => Press(p, "Bg/Close"));
        Dialog("ShowJobList", "Bg/Yes", p => Press(p, "Bg/No"));
        // Confirmations inside the pause menu go before the page they sit on.
        Dialog("SettingsPanel/Navigation/Jobs/Warn", null, null);
        Dialog("SettingsPanel/Navigation/Panel/CurrentJob/Warn", null, null);
        Dialog("SettingsPanel/Garage/Buy", null, null);
        Dialog("SettingsPanel/Garage/Warn", "Bg/Ok", null);
        Dialog("SettingsPanel/Garage/Garage/Detail", null, p => Press(p, "Panel/Close"));
        Dialog("SettingsPanel/Garage/TruckDetail/Sure", null, p => Press(p, "Bg/No"));
        Dialog("SettingsPanel/Garage/TruckDetail/NoMoney", "Bg/Ok", null);
        Dialog("SettingsPanel/Garage/TruckDetail", null, p => Press(p, "Back"));
        if (pausePanel is not null && ui.GameObject.GetComponentInChildren<PauseMenu>(true) is { } pause)
        {
            navigator.scopes.Add(pausePanel);
            navigator.backs.Add((pausePanel, pause.Close));
        }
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
