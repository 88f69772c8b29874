using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>
/// Puts the stored desktop settings into effect when a scene starts and the bound keys (after its
/// controllers woke), and lays the desktop's own layers over the canvas it sits on: the controls
/// overlay, the focus-loss notice and the cursor rule.
/// </summary>
public sealed class DesktopSettingsApplier : Behaviour
{
    /// <summary>The label of the pause menu's entry that opens the controls overlay.</summary>
    public const string ControlsEntry = "All controls (F1)";

    protected override void Start()
    {
        DesktopSettings.ApplyAll();
        KeyBindings.ApplyToScene();
        if (GetComponent<ControlsHelp>() is not null) return;
        // Built now, once every panel exists, so these lie over all of them.
        var help = ControlsHelp.Build(GameObject);
        FocusPauseNotice.Build(GameObject);
        GameObject.AddComponent<DrivingCursor>().navigator = GetComponent<MenuNavigator>();
        if (Transform.Find("SettingsPanel/Header") is { } header)
        {
            // Between "Main menu" and the level on the pause menu's header.
            new Engine.UI.UiBuilder(header).Button("AllControls", Engine.UI.Place.TopLeft(716, -15, 220, 80), ControlsEntry, help.Open,
                Engine.UI.SpriteKit.RoundedRect(48, 48, 12f), new Color(0.2f, 0.23f, 0.28f, 0.96f), 24);
        }
    }
}
