/*
 * Stands in for an input device in tests: the script methods only record state, and Poll copies it
 * into the engine's frame. Held keys, buttons, axes and the mouse position persist between polls,
 * while scroll and typed text are used up by the poll that reports them. Touches advance by
 * themselves: after a poll a live finger becomes Stationary and an ended one is forgotten.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>Input for tests: keys held, pointer moves, touches and typed text, scripted frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> held = new();
    private readonly bool[] mouse = new bool[3];
    private readonly Dictionary<int, (Vector2 Pos, Vector2 Last, TouchPhase Phase)> touches = new();
    private readonly System.Text.StringBuilder pendingText = new();
    private readonly List<int> fingers = new(10);
    private Vector2 mousePos;
    private Vector2 mouseLast;
    private float pendingScroll;
    private readonly float[] axes = new float[(int)GamepadAxis.Count];
    private readonly bool[] buttons = new bool[(int)GamepadButton.Count];

    public Vector2 MousePosition => mousePos;
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    public bool GamepadConnected { get; set; }
    public string Clipboard { get; set; } = "";
    public Vector2 MouseAxisOverride { get; set; }

    public void KeyDown(KeyCode key) => held.Add(key);
    public void KeyUp(KeyCode key) => held.Remove(key);
    public void ReleaseAllKeys() => held.Clear();

    public void MoveMouse(Vector2 position) => mousePos = position;
    public void MouseDown(int button = 0) => mouse[button] = true;
    public void MouseUp(int button = 0) => mouse[button] = false;
    public void Scroll(float amount) => pendingScroll += amount;

    public void TouchDown(int finger, Vector2 position) => touches[finger] = (position, position, TouchPhase.Began);

    public void TouchMove(int finger, Vector2 position)
    {
        // A finger that is not down is ignored. Its former position is kept as Last, from which
        // Poll derives the movement.
        if (touches.TryGetValue(finger, out var t)) touches[finger] = (position, t.Pos, TouchPhase.Moved);
    }

    public void TouchUp(int finger)
    {
        // The finger stays in the table as Ended so the next poll can report the release before
        // dropping it.
        if (touches.TryGetValue(finger, out var t)) touches[finger] = (t.Pos, t.Pos, TouchPhase.Ended);
    }

    public void Type(string text) => pendingText.Append(text);

    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = value;
    public void SetButton(GamepadButton button, bool down) => buttons[(int)button] = down;

    public void Poll(InputFrame frame)
    {
        // Measured from the position at the last poll, so moves from x = 0 to 5 and then 8 give
        // one delta of 8. MouseAxisOverride is added on every poll until the script resets it.
        frame.MouseDelta = mousePos - mouseLast + MouseAxisOverride;
        mouseLast = mousePos;
        frame.MousePosition = mousePos;
        frame.Scroll = pendingScroll;
        pendingScroll = 0;
        for (int i = 0; i < 3; i++) frame.MouseButtons[i] = mouse[i];
        // The frame is reused and still holds older keys, so it is cleared before the held ones
        // are set.
        Array.Clear(frame.Keys);
        foreach (var k in held) frame.Keys[(int)k] = true;
        frame.Touches.Clear();
        // Reused scratch list: polling runs every frame and must not allocate.
        fingers.Clear();
        foreach (var (id, t) in touches)
        {
            frame.Touches.Add(new Touch { FingerId = id, Position = t.Pos, DeltaPosition = t.Pos - t.Last, Phase = t.Phase });
            fingers.Add(id);
        }
        // Phases advance only after they are reported, in a second pass over the collected ids, so
        // the dictionary is not changed while it is enumerated. Setting Last to Pos gives a
        // resting finger a zero delta.
        foreach (var id in fingers)
        {
            var t = touches[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.Remove(id);
            else touches[id] = (t.Pos, t.Pos, TouchPhase.Stationary);
        }
        frame.Acceleration = Acceleration;
        frame.GamepadConnected = GamepadConnected;
        Array.Copy(axes, frame.GamepadAxes, axes.Length);
        Array.Copy(buttons, frame.GamepadButtons, buttons.Length);
        frame.Text.Clear();
        frame.Text.Append(pendingText);
        pendingText.Clear();
        frame.Clipboard = Clipboard;
    }
}
