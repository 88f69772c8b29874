using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>
/// Lets the mouse cursor hide while the player drives on keys or a gamepad: only while no menu,
/// dialog or panel holds the keys (the canvas's navigator has nothing to drive); in menus it always shows.
/// </summary>
public sealed class DrivingCursor : Behaviour
{
    public MenuNavigator? navigator;

    protected override void LateUpdate() =>
        Cursor.HideAllowed = navigator is not null && navigator.Scope() is null && !FocusPauseNotice.Paused;

    protected override void OnDisable() => Cursor.HideAllowed = false;
}
