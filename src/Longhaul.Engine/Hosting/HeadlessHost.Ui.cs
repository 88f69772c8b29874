using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine;

/// <summary>
/// Pointer and keyboard helpers for tests. Everything goes through the scripted input and the real
/// event system, hit tests included: a click on a covered button reaches whatever covers it.
/// Points are window pixels (top-left origin, y down).
/// </summary>
public partial class HeadlessHost
{
    /// <summary>The laid-out rectangle of a UI object in window pixels (top-left origin, y down).</summary>
    public Rect GetScreenRect(string path)
    {
        using var _ = Context.Bind();
        return GetScreenRect(RequireRect(path));
    }

    public Rect GetScreenRect(RectTransform rt)
    {
        using var _ = Context.Bind();
        Context.Ui.Refresh();
        return Context.Ui.GetWindowRect(rt);
    }

    /// <summary>Centre of a UI object in window pixels.</summary>
    public Vector2 ScreenCenter(string path) => GetScreenRect(path).Center;

    /// <summary>Presses and releases the mouse at the centre of the object: two frames.</summary>
    public void Click(string path) => Click(ScreenCenter(path));

    public void Click(Vector2 windowPoint)
    {
        PointerDown(windowPoint);
        PointerUp(windowPoint);
    }

    public void PointerDown(string path) => PointerDown(ScreenCenter(path));

    /// <summary>Moves the mouse to the point and presses the button; one frame.</summary>
    public void PointerDown(Vector2 windowPoint)
    {
        Input.MoveMouse(windowPoint);
        Input.MouseDown(0);
        Step();
    }

    /// <summary>Releases the mouse where it is; one frame.</summary>
    public void PointerUp()
    {
        Input.MouseUp(0);
        Step();
    }

    public void PointerUp(string path) => PointerUp(ScreenCenter(path));

    public void PointerUp(Vector2 windowPoint)
    {
        Input.MoveMouse(windowPoint);
        Input.MouseUp(0);
        Step();
    }

    /// <summary>Moves the mouse (button state unchanged); one frame.</summary>
    public void PointerMove(Vector2 windowPoint)
    {
        Input.MoveMouse(windowPoint);
        Step();
    }

    /// <summary>Presses at one point, moves in even steps (a frame each) to another and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    /// <summary>Drags from the centre of an object by a window-pixel offset.</summary>
    public void Drag(string path, Vector2 delta, int steps = 10)
    {
        var from = ScreenCenter(path);
        Drag(from, from + delta, steps);
    }

    public void TouchDown(int finger, string path) => TouchDown(finger, ScreenCenter(path));

    /// <summary>Puts a finger down; one frame.</summary>
    public void TouchDown(int finger, Vector2 windowPoint)
    {
        Input.TouchDown(finger, windowPoint);
        Step();
    }

    public void TouchMove(int finger, Vector2 windowPoint)
    {
        Input.TouchMove(finger, windowPoint);
        Step();
    }

    public void TouchUp(int finger)
    {
        Input.TouchUp(finger);
        Step();
    }

    /// <summary>Types text into whatever input field has focus; one frame. "\b" is a backspace.</summary>
    public void TypeText(string text)
    {
        Input.Type(text);
        Step();
    }

    /// <summary>Holds a key for one frame and releases it on the next.</summary>
    public void PressKey(KeyCode key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    private RectTransform RequireRect(string path)
    {
        var go = Context.Scenes.Find(path) ?? throw new ArgumentException($"No object at \"{path}\".", nameof(path));
        return go.Transform as RectTransform ?? throw new ArgumentException($"\"{path}\" is not a UI object (it has no RectTransform).", nameof(path));
    }
}
