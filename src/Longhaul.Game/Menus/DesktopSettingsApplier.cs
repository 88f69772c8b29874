using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>Puts the stored desktop settings into effect when a scene starts and the bound keys (after its controllers woke).</summary>
public sealed class DesktopSettingsApplier : Behaviour
{
    protected override void Start()
    {
        DesktopSettings.ApplyAll();
        KeyBindings.ApplyToScene();
    }
}
