/*
 * Exercises the toggle group, slider, scroll list and input field, through their properties and
 * through pointer, wheel and key input. A test typically builds its widget with UiBuilder on its
 * own TestHost, steps so that it is laid out, sends input and then reads the widget's state, its
 * screen rect or the draw list. Listeners append to local lists, so that a missing, extra or
 * repeated notification shows up. MakeList serves the two scroll tests. The positions assume a
 * 1920 by 1080 window with y growing downwards.
 */
using System.Numerics;
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void ToggleGroupKeepsExactlyOneOnAndWithoutNotifySendsNothing()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var chosen = new List<int>();
        var group = ui.ToggleGroup("Modes", Place.Center(0, 0, 900, 100), new[] { "Auto", "Semi", "Manual" }, 0, i => chosen.Add(i));
        var toggles = group.Toggles;
        var changes = new List<(int, bool)>();
        for (int i = 0; i < toggles.Count; i++)
        {
            // Each listener needs its own copy; capturing i would leave them all reading its final
            // value, 3.
            int k = i;
            toggles[i].OnValueChanged.AddListener(v => changes.Add((k, v)));
        }
        t.Step();
        Assert.Equal(new[] { true, false, false }, new[] { toggles[0].IsOn, toggles[1].IsOn, toggles[2].IsOn });

        t.Host.Click("Canvas/Modes/Manual");
        Assert.Equal(new[] { false, false, true }, new[] { toggles[0].IsOn, toggles[1].IsOn, toggles[2].IsOn });
        // Only the click is in the list: the starting choice of 0 isn't reported.
        Assert.Equal(new[] { 2 }, chosen);
        // Contains, because the order in which the old toggle goes off and the new one on isn't
        // part of the check.
        Assert.Contains((0, false), changes);
        Assert.Contains((2, true), changes);

        // Clicking the one that is on leaves it on: a group without switch-off always has one.
        changes.Clear();
        t.Host.Click("Canvas/Modes/Manual");
        Assert.True(toggles[2].IsOn);
        Assert.Empty(changes);

        // The silent setter still turns Manual off, so the group rule holds, but neither the
        // toggles' listeners nor the group's callback hear of it.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, new[] { toggles[0].IsOn, toggles[1].IsOn, toggles[2].IsOn });
        Assert.Empty(changes);
        Assert.Equal(new[] { 2 }, chosen);

        // The checkmark follows the state.
        t.Step();
        Assert.Equal(1f, toggles[1].Graphic!.FadeAlpha);
        Assert.Equal(0f, toggles[2].Graphic!.FadeAlpha);
    }

    /// <summary>
    /// The slider starts at min. 12 is cut to 10 and -3 to 0; with whole numbers 3.6 and 3.5 go up
    /// to 4 and 2.2 goes down to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(1f, 5f, true, 2.2f, 2f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    public void SliderClampsAndRoundsWholeNumbers(float min, float max, bool whole, float input, float expected)
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var values = new List<float>();
        var s = ui.Slider("Volume", Place.Center(0, 0, 600, 60), min, max, min, whole, v => values.Add(v));
        s.Value = input;
        Assert.Equal(expected, s.Value);
        // Input -3 clamps to 0, which is min: the value doesn't move there, so no notification is
        // required.
        if (expected != min) Assert.Equal(new[] { expected }, values);
        values.Clear();
        s.SetValueWithoutNotify(min);
        Assert.Empty(values);
        Assert.Equal(min, s.Value);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesItsFillAndHandle()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var s = ui.Slider("Volume", Place.Center(0, 0, 600, 60), 0, 100, 0, true);
        t.Step();
        // A quarter along the 600-wide slider centred at 960.
        t.Host.PointerDown(new Vector2(960 - 300 + 150, 540));
        // 150 of 600 is 0.25, times 100 is 25. The press alone moves the slider, before any drag.
        Assert.Equal(25f, s.Value);
        t.Host.PointerMove(new Vector2(960 + 150, 540));
        t.Host.PointerUp();
        Assert.Equal(75f, s.Value);
        // 75 of 100 is 0.75: the fill stretches its right anchor there and the handle takes it as
        // its left one, so the fill is 0.75 * 600 = 450 pixels wide.
        Assert.Equal(0.75f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.75f, s.HandleRect!.AnchorMin.X, 4);
        var fill = t.Host.GetScreenRect(s.FillRect);
        Assert.Equal(450f, fill.Width, 1);
    }

    /// <summary>
    /// Rows are 160 high at a pitch of 170, so the content is sized to 170 * rows, with 10 left
    /// free under the last row. The step at the end lays everything out before rects are read.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) MakeList(TestHost t, int rows)
    {
        var ui = UiBuilder.Canvas("Canvas");
        var scroll = ui.ScrollList("Jobs", Place.Center(0, 0, 800, 500), out var content);
        content.SizeDelta = new Vector2(0, 170 * rows);
        var rowsUi = new UiBuilder(content);
        for (int i = 0; i < rows; i++) rowsUi.Button("Row" + i, Place.TopStrip(-170 * i, 160), "Job " + i);
        t.Step();
        return (scroll, content);
    }

    [Fact]
    public void ScrollViewClipsRowsAndScrollsToItsEnds()
    {
        using var t = new TestHost();
        var (scroll, content) = MakeList(t, 10);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        var viewport = t.Host.GetScreenRect("Canvas/Jobs/Viewport");
        Assert.Equal(new Rect(560, 290, 800, 500), viewport);

        // Every command of every row lies inside its clip, the clip is the viewport, and rows below it are not drawn.
        var list = t.Context.Ui.GetDrawList();
        int rowQuads = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list.Commands[i];
            if (c.Kind != UiCommandKind.Quad || c.Clip != viewport) continue;
            rowQuads++;
            Assert.True(c.P0.Y < viewport.YMax && c.P2.Y > viewport.Y);
        }
        // Rows start at 0, 170 and 340 within the 500-high viewport; row 3 would start at 510.
        // Labels aren't quads and so aren't counted.
        Assert.Equal(3, rowQuads);
        // A hit below the viewport misses row 5 (laid out there, but clipped away).
        var row5 = t.Host.GetScreenRect("Canvas/Jobs/Viewport/Content/Row5");
        // Row 5 starts at 290 + 850 = 1140, while the viewport ends at 790.
        Assert.True(row5.Y > viewport.YMax);
        int clicks = 0;
        content.Find("Row5")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        t.Host.Click(row5.Center);
        Assert.Equal(0, clicks);

        // Normalized position runs from 1 at the top to 0 at the bottom, where the content has
        // moved up by 1700 - 500 = 1200.
        scroll.VerticalNormalizedPosition = 0f;
        t.Step();
        Assert.Equal(170 * 10 - 500, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        var last = t.Host.GetScreenRect("Canvas/Jobs/Viewport/Content/Row9");
        Assert.Equal(viewport.YMax - 10, last.YMax, 1);

        // The wheel moves towards the top and stops there.
        for (int i = 0; i < 100; i++)
        {
            t.Host.Input.MoveMouse(viewport.Center);
            t.Host.Input.Scroll(1f);
            t.Step();
        }
        // Lets any motion left over from the wheel die down before the position is compared with
        // 0.
        t.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void DraggingAListScrollsWithInertiaInsteadOfClickingTheRow()
    {
        using var t = new TestHost();
        var (scroll, content) = MakeList(t, 10);
        int clicks = 0;
        content.Find("Row1")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Row 1's centre is at y 540, so the drag ends at 240, above the viewport's top at 290,
        // and still has to scroll the list.
        var start = t.Host.ScreenCenter("Canvas/Jobs/Viewport/Content/Row1");
        // Drag upwards by 300 pixels over 5 frames (60 px a frame): the content follows.
        t.Host.Drag(start, start - new Vector2(0, 300), 5);
        Assert.Equal(0, clicks);
        float afterDrag = content.AnchoredPosition.Y;
        // The content keeps up with the 300 pixels; the upper bound leaves room for movement after
        // the release.
        Assert.InRange(afterDrag, 295f, 340f);
        Assert.True(scroll.Velocity.Y > 0f);
        t.Step(30);
        Assert.True(content.AnchoredPosition.Y > afterDrag + 10f);
        t.Step(300);
        // Exactly zero: the velocity has to come to rest, not merely shrink. The position stays
        // within the scroll range of 0 to 1200.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 170 * 10 - 500 + 0.01f);
    }

    [Fact]
    public void InputFieldTakesTypingBackspaceLimitAndPaste()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var field = ui.InputField("Name", Place.Center(0, 0, 600, 80), "Your name", characterLimit: 8);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(s => ended.Add(s));
        t.Step();
        t.Host.Click("Canvas/Name");
        Assert.True(field.IsFocused);
        t.Host.TypeText("Truck");
        Assert.Equal("Truck", field.Text);
        Assert.Equal("Truck", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
        t.Host.TypeText("\b\b");
        Assert.Equal("Tru", field.Text);
        t.Host.TypeText("ckerXYZ");
        // "Tru" takes five more characters up to the limit of 8; Y and Z are dropped.
        Assert.Equal("TruckerX", field.Text);
        // Paste fills up to the limit and no further.
        t.Host.Input.Clipboard = "123";
        // Two deletions leave "Trucke", six characters, so only 1 and 2 of the clipboard fit.
        t.Host.PressKey(KeyCode.Backspace);
        t.Host.PressKey(KeyCode.Backspace);
        t.Host.Input.KeyDown(KeyCode.LeftControl);
        t.Host.PressKey(KeyCode.V);
        t.Host.Input.KeyUp(KeyCode.LeftControl);
        Assert.Equal("Trucke12", field.Text);
        // Delete in the middle, then select all and type over it.
        t.Host.PressKey(KeyCode.Home);
        t.Host.PressKey(KeyCode.Delete);
        Assert.Equal("rucke12", field.Text);
        t.Host.Input.KeyDown(KeyCode.LeftControl);
        t.Host.PressKey(KeyCode.A);
        t.Host.Input.KeyUp(KeyCode.LeftControl);
        t.Host.TypeText("Bo");
        Assert.Equal("Bo", field.Text);
        // None of the edits so far counts as an end: OnEndEdit waits until editing is finished.
        Assert.Empty(ended);
        // Return ends the edit and reports the text once.
        t.Host.TypeText("\n");
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Bo" }, ended);
        t.Host.TypeText("zzz");
        Assert.Equal("Bo", field.Text);
    }

    [Fact]
    public void InputFieldEndsEditingWhenSomethingElseIsPressedAndShowsItsCaret()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var field = ui.InputField("Name", Place.Center(0, 200, 600, 80));
        var ok = ui.Button("Ok", Place.Center(0, -200, 200, 80), "OK");
        var ended = new List<string>();
        field.OnEndEdit.AddListener(s => ended.Add(s));
        // Gives the field focus without a pointer press, so the click on Ok is the first one and
        // must end the edit.
        field.ActivateInputField();
        t.Host.TypeText("Ana");
        t.Step();
        var list = t.Context.Ui.GetDrawList();
        bool caretDrawn = false;
        var caretColor = field.CaretColor;
        for (int i = 0; i < list.Count; i++) caretDrawn |= list.Commands[i].Kind == UiCommandKind.Quad && list.Commands[i].Color == caretColor;
        Assert.True(caretDrawn);
        t.Host.Click("Canvas/Ok");
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ana" }, ended);
        _ = ok;
    }
}

public class InputFieldKeyTests
{
    [Fact]
    public void HeldBackspaceRepeatsAndShiftArrowsSelect()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var field = ui.InputField("Name", Place.Center(0, 0, 600, 80));
        field.ActivateInputField();
        t.Host.TypeText("abcdefghij");
        t.Host.Input.KeyDown(KeyCode.Backspace);
        t.Step();
        Assert.Equal("abcdefghi", field.Text);
        // Half a second before repeating, then twenty a second: 0.5 s + 0.1 s held gives about two more.
        t.Host.RunFor(0.6);
        t.Host.Input.KeyUp(KeyCode.Backspace);
        t.Step();
        // 9 characters after the first press, less two or three repeats, depending on how the
        // frames fall.
        Assert.InRange(field.Text.Length, 6, 7);
        string before = field.Text;
        t.Host.Input.KeyDown(KeyCode.LeftShift);
        t.Host.PressKey(KeyCode.LeftArrow);
        t.Host.PressKey(KeyCode.LeftArrow);
        t.Host.Input.KeyUp(KeyCode.LeftShift);
        // Two steps left from the end select the last two characters; Z then replaces them, so
        // "abcdefg" becomes "abcdeZ".
        Assert.Equal(before.Length - 2, field.SelectionStart);
        Assert.Equal(before.Length, field.SelectionEnd);
        t.Host.TypeText("Z");
        Assert.Equal(before[..^2] + "Z", field.Text);
    }
}
