/*
 * Keeps two input frames, current and previous, and answers held, pressed and released queries by
 * comparing them. BeginFrame has to run once per frame before the queries: it swaps the two
 * buffers, has the source refill the current one, then lets the cursor state look at both. The
 * static Input class holds no state and forwards to the InputState of whichever EngineContext is
 * current, so its answers change with the context.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Input of one context: this frame's and last frame's state, for held, down and up queries.</summary>
public sealed class InputState
{
    private InputFrame current = new();
    private InputFrame previous = new();

    internal InputState()
    {
        // The scripted source is also the initial Source, so polling works before a window host
        // assigns its own.
        Scripted = new ScriptedInput();
        Source = Scripted;
    }

    /// <summary>The source polled each frame; the window host replaces the scripted one.</summary>
    public IInputSource Source { get; set; }

    public ScriptedInput Scripted { get; }

    /// <summary>Whether the mouse cursor shows, from what was used last.</summary>
    public CursorState Cursor { get; } = new();

    public InputFrame Current => current;
    public InputFrame Previous => previous;

    /// <summary>Scales mouse pixels into the "Mouse X"/"Mouse Y" axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    internal void BeginFrame()
    {
        (previous, current) = (current, previous);
        // After the swap this buffer still holds the state from two frames ago, so a source has to
        // overwrite or clear every field; whatever it leaves alone comes back as stale input.
        Source.Poll(current);
        Cursor.Observe(current, previous);
    }

    internal void EndFrame()
    {
    }

    /// <summary>
    /// Mouse buttons share the KeyCode enum but are stored in MouseButtons, so they are routed
    /// there; other keys index Keys by their enum value.
    /// </summary>
    public bool GetKey(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => current.MouseButtons[0],
        KeyCode.Mouse1 => current.MouseButtons[1],
        KeyCode.Mouse2 => current.MouseButtons[2],
        _ => current.Keys[(int)key],
    };

    private bool GetPrevKey(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => previous.MouseButtons[0],
        KeyCode.Mouse1 => previous.MouseButtons[1],
        KeyCode.Mouse2 => previous.MouseButtons[2],
        _ => previous.Keys[(int)key],
    };

    /// <summary>
    /// True only in the frame where the state flips, so a long press reports once.
    /// </summary>
    public bool GetKeyDown(KeyCode key) => GetKey(key) && !GetPrevKey(key);
    public bool GetKeyUp(KeyCode key) => !GetKey(key) && GetPrevKey(key);

    /// <summary>
    /// Keys and stick are summed without a clamp: D held with the stick at 0.5 gives 1.5. Stick Y
    /// is subtracted, so a negative reading raises "Vertical". Unknown names give 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => current.MouseDelta.X * MouseAxisScale,
        // Screen y grows downwards; the axis grows upwards.
        "Mouse Y" => -current.MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => current.Scroll * 0.1f,
        "Horizontal" => Axis(KeyCode.D, KeyCode.A, KeyCode.RightArrow, KeyCode.LeftArrow) + Dead(current.GamepadAxes[(int)GamepadAxis.LeftX]),
        "Vertical" => Axis(KeyCode.W, KeyCode.S, KeyCode.UpArrow, KeyCode.DownArrow) - Dead(current.GamepadAxes[(int)GamepadAxis.LeftY]),
        _ => 0f,
    };

    private float Axis(KeyCode pos, KeyCode neg, KeyCode pos2, KeyCode neg2)
    {
        // Either key of a pair counts once, so D with RightArrow still gives 1, and opposite
        // directions cancel to 0.
        float v = 0;
        if (GetKey(pos) || GetKey(pos2)) v += 1;
        if (GetKey(neg) || GetKey(neg2)) v -= 1;
        return v;
    }

    /// <summary>
    /// Drops small stick readings and passes the rest unscaled: 0.1 becomes 0, 0.2 stays 0.2.
    /// </summary>
    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}

/// <summary>Input facade: touches, mouse, keys, axes, accelerometer and gamepad.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    public static int TouchCount => S.Current.Touches.Count;
    public static Touch GetTouch(int index) => S.Current.Touches[index];
    public static Vector2 MousePosition => S.Current.MousePosition;
    public static Vector2 MouseScrollDelta => new(0, S.Current.Scroll);
    public static Vector3 Acceleration => S.Current.Acceleration;
    public static bool TouchSupported => true;

    public static bool GetMouseButton(int button) => S.Current.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => S.Current.MouseButtons[button] && !S.Previous.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => !S.Current.MouseButtons[button] && S.Previous.MouseButtons[button];

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKey
    {
        get
        {
            var keys = S.Current.Keys;
            // Starts at 1 because index 0 is KeyCode.None.
            for (int i = 1; i < keys.Length; i++)
            {
                if (keys[i]) return true;
            }
            return false;
        }
    }

    public static float GetAxis(string name) => S.GetAxis(name);

    public static bool GamepadConnected => S.Current.GamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => S.Current.GamepadAxes[(int)axis];
    public static bool GetGamepadButton(GamepadButton b) => S.Current.GamepadButtons[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => S.Current.GamepadButtons[(int)b] && !S.Previous.GamepadButtons[(int)b];

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => S.Current.Text.Length == 0 ? "" : S.Current.Text.ToString();
}
