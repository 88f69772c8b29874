using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;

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
        AttachInit(b);
    }

    /// <summary>The pause menu's header shows the balance of the job page, which the job panels build.</summary>
    private static void AttachMenus(MainSceneBuild b)
    {
        var ui = b.Ui.Rect.Transform;
        if (ui.Find("SettingsPanel/Header")?.GetComponent<MenuChange>() is { } change)
            change.Money = ui.Find("SettingsPanel/Navigation/Panel/Profile/Panel/Balance")?.GetComponent<Text>();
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
