using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

/// <summary>
/// Window input: the mouse as pointer and as the first touch, the keyboard mapped onto the engine's
/// key codes, the first gamepad (plugged in or out at any time), typed characters and the clipboard.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] keyMap = BuildKeyMap();
    private static readonly (Raylib_cs.GamepadButton Pad, Engine.GamepadButton Button)[] padButtons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.GamepadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.GamepadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.Middle, Engine.GamepadButton.Guide),
        (Raylib_cs.GamepadButton.LeftThumb, Engine.GamepadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, Engine.GamepadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DpadRight),
    };

    /// <summary>Keys pressed since the last frame, even when let go again before it (raylib key codes).</summary>
    private readonly bool[] tapped = new bool[512];

    private bool touchDown;
    private Vector2 lastTouch;
    private bool hadGamepad;
    private readonly EngineLog log;

    public RaylibInput(EngineLog log) => this.log = log;

    /// <summary>False while the window has no focus: keys read as released so none stays stuck.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>
    /// Takes the window's queue of key presses since the last frame. A key pressed and let go between
    /// two frames leaves no trace in the held state, so without this a quick tap on a slow frame is lost.
    /// </summary>
    public void CollectTaps()
    {
        Array.Clear(tapped);
        int k;
        while ((k = Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            if ((uint)k < (uint)tapped.Length) tapped[k] = true;
        }
    }

    /// <summary>Whether the key went down since the last frame (held or already let go).</summary>
    public bool Pressed(KeyboardKey key) => Focused && (Raylib_cs.Raylib.IsKeyPressed(key) || ((uint)key < (uint)tapped.Length && tapped[(int)key]));

    public void Poll(InputFrame frame)
    {
        var pos = Raylib_cs.Raylib.GetMousePosition();
        frame.MouseDelta = Raylib_cs.Raylib.GetMouseDelta();
        frame.MousePosition = pos;
        frame.Scroll = Raylib_cs.Raylib.GetMouseWheelMove();
        frame.MouseButtons[0] = Focused && Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Focused && Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Focused && Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);

        var keys = frame.Keys;
        Array.Clear(keys);
        if (Focused)
        {
            foreach (var (k, c) in keyMap)
            {
                // A tap between frames reads as down for one frame, so the game sees its press and release.
                if (Raylib_cs.Raylib.IsKeyDown(k) || tapped[(int)k]) keys[(int)c] = true;
            }
        }

        // The left button is the first finger, so touch-driven controls work with a mouse.
        frame.Touches.Clear();
        bool down = frame.MouseButtons[0];
        if (down || touchDown)
        {
            var phase = down && !touchDown ? TouchPhase.Began : !down ? TouchPhase.Ended : pos != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.Touches.Add(new Touch { FingerId = 0, Position = pos, DeltaPosition = touchDown ? pos - lastTouch : Vector2.Zero, Phase = phase });
        }
        touchDown = down;
        lastTouch = pos;

        bool pad = Raylib_cs.Raylib.IsGamepadAvailable(0);
        if (pad != hadGamepad)
        {
            log.Info(pad ? "Gamepad connected." : "Gamepad disconnected.");
            hadGamepad = pad;
        }
        frame.GamepadConnected = pad;
        Array.Clear(frame.GamepadAxes);
        Array.Clear(frame.GamepadButtons);
        if (pad)
        {
            frame.GamepadAxes[(int)Engine.GamepadAxis.LeftX] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            frame.GamepadAxes[(int)Engine.GamepadAxis.LeftY] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
            frame.GamepadAxes[(int)Engine.GamepadAxis.RightX] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
            frame.GamepadAxes[(int)Engine.GamepadAxis.RightY] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
            // Triggers report −1 released to 1 pressed; the engine wants 0..1.
            frame.GamepadAxes[(int)Engine.GamepadAxis.LeftTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            frame.GamepadAxes[(int)Engine.GamepadAxis.RightTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            foreach (var (p, b) in padButtons) frame.GamepadButtons[(int)b] = Raylib_cs.Raylib.IsGamepadButtonDown(0, p);
        }

        frame.Text.Clear();
        int ch;
        while ((ch = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (ch < 0x10000) frame.Text.Append((char)ch);
            else frame.Text.Append(char.ConvertFromUtf32(ch));
        }
        // Read the clipboard only when a paste is asked for: reading it makes a string.
        bool ctrl = keys[(int)KeyCode.LeftControl] || keys[(int)KeyCode.RightControl];
        bool shift = keys[(int)KeyCode.LeftShift] || keys[(int)KeyCode.RightShift];
        if ((ctrl && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            frame.Clipboard = Raylib_cs.Raylib.GetClipboardText_() ?? "";
        }
    }

    /// <summary>Puts text on the desktop clipboard.</summary>
    public static void SetClipboard(string text) => Raylib_cs.Raylib.SetClipboardText(text);

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
