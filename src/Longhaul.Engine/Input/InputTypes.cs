using System.Numerics;

namespace Longhaul.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys by their common names; the window maps its own key codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown, Insert,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    Mouse0, Mouse1, Mouse2,
    Count,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}

/// <summary>One frame's raw input as a source reports it.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float Scroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    public readonly List<Touch> Touches = new(10);
    public Vector3 Acceleration = new(0, -1, 0);
    public bool GamepadConnected;
    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.Count];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    /// <summary>Characters typed this frame, for input fields.</summary>
    public readonly System.Text.StringBuilder Text = new();
    /// <summary>Text waiting on the clipboard for a paste.</summary>
    public string Clipboard = "";
}

/// <summary>Where input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame with the current state. Touches and text describe this frame only.</summary>
    void Poll(InputFrame frame);
}
