using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// Whether the mouse cursor shows. It hides once the keyboard or a gamepad takes over (a key or pad
/// button pressed, a stick or trigger pushed) while the game allows it, and shows again as soon as the
/// mouse moves, clicks or scrolls, or a finger touches; while hiding is not allowed it always shows.
/// </summary>
public sealed class CursorState
{
    // A stick or trigger pushed past this counts as the pad in use; the rest is drift.
    private const float PadActive = 0.5f;

    private bool keysInUse;

    /// <summary>Set by the game while nothing but the driving is on screen (no menu, no panel).</summary>
    public bool HideAllowed { get; set; }

    /// <summary>The cursor is shown this frame.</summary>
    public bool Visible => !HideAllowed || !keysInUse;

    internal void Observe(InputFrame now, InputFrame before)
    {
        if (MouseUsed(now, before))
        {
            keysInUse = false;
            return;
        }
        if (KeysUsed(now, before)) keysInUse = true;
    }

    private static bool MouseUsed(InputFrame now, InputFrame before)
    {
        if (now.MouseDelta != Vector2.Zero || now.Scroll != 0f || now.Touches.Count > 0) return true;
        for (int i = 0; i < now.MouseButtons.Length; i++)
        {
            if (now.MouseButtons[i] && !before.MouseButtons[i]) return true;
        }
        return false;
    }

    private static bool KeysUsed(InputFrame now, InputFrame before)
    {
        for (int i = 1; i < now.Keys.Length; i++)
        {
            if (now.Keys[i] && !before.Keys[i]) return true;
        }
        if (!now.GamepadConnected) return false;
        for (int i = 0; i < now.GamepadButtons.Length; i++)
        {
            if (now.GamepadButtons[i] && !before.GamepadButtons[i]) return true;
        }
        for (int i = 0; i < now.GamepadAxes.Length; i++)
        {
            if (MathF.Abs(now.GamepadAxes[i]) >= PadActive && MathF.Abs(before.GamepadAxes[i]) < PadActive) return true;
        }
        return false;
    }
}

/// <summary>Cursor facade: the game says when the cursor may hide; the window shows or hides it.</summary>
public static class Cursor
{
    private static CursorState S => EngineContext.Current.Input.Cursor;

    public static bool HideAllowed { get => S.HideAllowed; set => S.HideAllowed = value; }

    public static bool Visible => S.Visible;
}
