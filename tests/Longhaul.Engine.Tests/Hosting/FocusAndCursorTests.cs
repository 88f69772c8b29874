/*
 * Checks two reactions of the host to the player: pausing when the window loses focus, and hiding
 * or showing the cursor according to the last kind of input. Both tests feed the host directly,
 * step whole frames and read the result from the static Application, Time and Cursor members.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.Tests;

namespace Longhaul.Engine.Tests.Hosting;

public class FocusAndCursorTests
{
    /// <summary>
    /// Counts frames and keeps each pause notice in order, so a repeated or missing notice shows up
    /// in the list.
    /// </summary>
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Pauses = new();
        public int Updates;
        protected internal override void Update() => Updates++;
        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LosingTheFocusStopsTheGameUnlessItRunsInTheBackground(bool runInBackground, bool pauses)
    {
        using var t = new TestHost();
        var probe = new GameObject("P").AddComponent<PauseProbe>();
        Application.RunInBackground = runInBackground;
        t.Host.Step(3);
        float before = Time.GameTime;

        t.Host.SetFocus(false);
        t.Host.Step(30);
        Assert.False(Application.IsFocused);
        Assert.Equal(pauses, t.Host.FocusPaused);
        // Paused, frames still run (the notice is drawn) but no game time passes.
        Assert.Equal(33, probe.Updates);
        Assert.Equal(pauses ? before : before + 0.5f, Time.GameTime, 3);
        Assert.Equal(pauses ? new[] { true } : Array.Empty<bool>(), probe.Pauses);

        // A second report of the same loss changes nothing.
        t.Host.SetFocus(false);
        t.Host.SetFocus(true);
        t.Host.Step(6);
        Assert.False(t.Host.FocusPaused);
        Assert.Equal(pauses ? new[] { true, false } : Array.Empty<bool>(), probe.Pauses);
        // Frames last 1/60 s, so the six after the focus returns add 0.1 s. Running in the
        // background also keeps the 0.5 s from the 30 unfocused frames, 0.6 s in total.
        Assert.Equal(pauses ? before + 0.1f : before + 0.6f, Time.GameTime, 3);
    }

    /// <summary>One frame of input, then whether the cursor shows, with hiding allowed or not.</summary>
    public static TheoryData<string, bool, bool> CursorCases => new()
    {
        { "", true, true },
        { "key", true, false },
        { "key", false, true },
        { "key,key", true, false },
        { "key,mouse", true, true },
        // A key still held when the mouse moved does not hide it again; a new press does.
        { "key,key+mouse,key", true, true },
        { "key,key+mouse,,key", true, false },
        { "mouse+key", true, true },
        { "button", true, false },
        { "stick", true, false },
        { "drift", true, true },
        { "stick,scroll", true, true },
        { "key,click", true, true },
        { "key,touch", true, true },
    };

    [Theory]
    [MemberData(nameof(CursorCases))]
    public void TheCursorHidesOnKeysAndPadAndShowsOnTheMouse(string frames, bool hideAllowed, bool visible)
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        // The button and stick cases need a connected pad.
        input.GamepadConnected = true;
        var mouse = new Vector2(100, 100);
        Cursor.HideAllowed = hideAllowed;
        // A comma separates frames and a plus joins inputs within one frame. An empty entry, as in
        // "key,key+mouse,,key", is a frame without input, which turns the last key into a new
        // press.
        foreach (var f in frames.Length == 0 ? Array.Empty<string>() : frames.Split(','))
        {
            // Clears the last frame's input before the new one is set. A key released and pressed
            // again here, with no Step in between, counts as still held.
            input.ReleaseAllKeys();
            input.SetButton(GamepadButton.South, false);
            input.SetAxis(GamepadAxis.LeftX, 0f);
            input.MouseUp();
            foreach (var part in f.Split('+'))
            {
                switch (part)
                {
                    case "key": input.KeyDown(KeyCode.W); break;
                    // The position moves on by 5 each time, so each use is a real movement and not
                    // a repeat of the same point.
                    case "mouse": mouse += new Vector2(5, 0); input.MoveMouse(mouse); break;
                    case "button": input.SetButton(GamepadButton.South, true); break;
                    // 0.9 counts as using the stick, while the 0.2 of the drift case is too small
                    // to hide the cursor.
                    case "stick": input.SetAxis(GamepadAxis.LeftX, 0.9f); break;
                    case "drift": input.SetAxis(GamepadAxis.LeftX, 0.2f); break;
                    case "scroll": input.Scroll(1f); break;
                    case "click": input.MouseDown(); break;
                    case "touch": input.TouchDown(1, new Vector2(50, 50)); break;
                }
            }
            t.Host.Step();
            // The reset at the top of the loop does not cover touches, so the touch is ended here,
            // after the frame has seen it.
            input.TouchUp(1);
        }
        Assert.Equal(visible, Cursor.Visible);
    }
}
