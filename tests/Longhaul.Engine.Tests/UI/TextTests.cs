/*
 * Checks how labels turn a string into positioned runs, and how those runs and their shadow or
 * outline copies reach the draw list. Runs are in the label's reference units with y up, while
 * draw commands are in window pixels with y down. After changing a label, a test must step the
 * host or call Ui.Refresh before it reads runs or commands again. Tests of wrapping and alignment
 * use the built-in measurer; those that need exact widths plug in FixedMeasurer.
 */
using System.Numerics;
using Longhaul.Engine.UI;
using static Longhaul.Engine.Tests.UI.UiFixture;

namespace Longhaul.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Builds a size 20 label in the middle of a new canvas and returns it with its runs already
    /// laid out. The grey base colour differs from the colours used in tags, so a run that falls
    /// back to it can be told apart.
    /// </summary>
    private static Text MakeLabel(TestHost t, string value, Vector2 size, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var canvas = MakeCanvas();
        var rt = Centered("Label", canvas.Transform, Vector2.Zero, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = anchor;
        text.Color = new Color(0.5f, 0.5f, 0.5f);
        text.Value = value;
        t.Step();
        t.Context.Ui.Refresh();
        return text;
    }

    /// <summary>
    /// Joins the runs with a bar and adds the colour as RRGGBBAA only where a tag set one. Bold and
    /// italic are not written out, but they still split the text into separate runs.
    /// </summary>
    private static string Runs(Text text)
    {
        var parts = new List<string>();
        foreach (var r in text.Runs) parts.Add(r.Style.HasColor ? $"{r.Text}@{r.Style.Color.ToColor32().R:X2}{r.Style.Color.ToColor32().G:X2}{r.Style.Color.ToColor32().B:X2}{r.Style.Color.ToColor32().A:X2}" : r.Text);
        return string.Join("|", parts);
    }

    /// <summary>
    /// Six hex digits imply full alpha, and closing an inner colour returns to the outer one. A
    /// malformed, unclosed or unmatched colour tag stays visible as plain text.
    /// </summary>
    [Theory]
    [InlineData("Pay <color=#FF000080>-500</color> now", "Pay |-500@FF000080| now")]
    [InlineData("<color=#00FF00>Ok</color>", "Ok@00FF00FF")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "a@FF0000FF|b@0000FFFF|c@FF0000FF|d")]
    [InlineData("<color=\"yellow\">y</color>", "y@FFFF00FF")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>")]
    [InlineData("<color=#FF0000>never closed", "<color=#FF0000>never closed")]
    [InlineData("stray </color> close", "stray </color> close")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<b>bold</b> <i>it</i>", "bold| |it")]
    public void RichTextMakesColouredRunsAndLeavesBadTagsAsText(string value, string expected)
    {
        using var t = new TestHost();
        // The box is wide enough to keep each case on one line, as a wrap would add further runs.
        var text = MakeLabel(t, value, new Vector2(1800, 100));
        Assert.Equal(expected, Runs(text));
    }

    [Fact]
    public void RichTextOffShowsTagsAndRunColoursReachTheDrawList()
    {
        using var t = new TestHost();
        var text = MakeLabel(t, "A<color=#FF0000>B</color>", new Vector2(800, 100));
        var list = t.Context.Ui.GetDrawList();
        var colours = new List<Color>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list.Commands[i].Kind == UiCommandKind.Text) colours.Add(list.Commands[i].Color);
        }
        // The untagged run takes the label's own grey and the tagged one its red, in text order.
        Assert.Equal(new[] { new Color(0.5f, 0.5f, 0.5f), new Color(1, 0, 0) }, colours);
        text.SupportRichText = false;
        t.Context.Ui.Refresh();
        Assert.Equal("A<color=#FF0000>B</color>", Runs(text));
    }

    /// <summary>
    /// A carriage return with its line feed counts as one break, so the second case has three
    /// lines, the middle one empty.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo\r\nthree", 3)]
    [InlineData("one\r\n\r\nthree", 3)]
    [InlineData("single", 1)]
    public void LineBreaksSplitLines(string value, int lines)
    {
        using var t = new TestHost();
        var text = MakeLabel(t, value, new Vector2(800, 400));
        var tops = new HashSet<float>();
        foreach (var r in text.Runs) tops.Add(r.Top);
        // Empty lines have no run but still take their height.
        Assert.Equal(value.Contains("\r\n\r\n") ? 2 : lines, tops.Count);
        float first = text.Runs[0].Top, last = text.Runs[^1].Top;
        // A line is 1.15 times the font size, 23 units here, so three lines put the first top 46
        // above the last and a single line gives 0.
        Assert.Equal((lines - 1) * 20 * 1.15f, first - last, 2);
    }

    [Fact]
    public void WrapsBetweenWordsAndAlignsEachLine()
    {
        using var t = new TestHost();
        // Each "word" is measured by the built-in measurer; 200 units hold two of them, not three.
        var text = MakeLabel(t, "aaaa bbbb cccc dddd", new Vector2(110, 400), TextAnchor.UpperRight);
        var runs = text.Runs;
        // The box is 110 wide and takes two words per line. The space at the break belongs to
        // neither run.
        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, new[] { runs[0].Text, runs[1].Text });
        var rect = text.RectTransform.Rect;
        // Right alignment applies to each line by itself, so every run ends at the right edge of
        // the box.
        foreach (var r in runs) Assert.Equal(rect.XMax, r.X + r.Width, 3);
        Assert.Equal(rect.YMax, runs[0].Top, 3);

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Context.Ui.Refresh();
        Assert.Single(text.Runs);
    }

    [Fact]
    public void TruncateDropsLinesBelowTheBoxAndMiddleAlignmentCentres()
    {
        using var t = new TestHost();
        // Four lines need 92 units and the default vertical mode drops those that do not fit: two
        // take 46, a third would need 69.
        var text = MakeLabel(t, "1\n2\n3\n4", new Vector2(200, 50), TextAnchor.MiddleCenter);
        // 23 units per line: two lines fit in 50.
        Assert.Equal(new[] { "1", "2" }, new[] { text.Runs[0].Text, text.Runs[1].Text });
        Assert.Equal(2, text.Runs.Count);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Context.Ui.Refresh();
        Assert.Equal(4, text.Runs.Count);
        float total = 3 * 23f + 23f;
        // With all four lines kept, the 92-unit block is centred on the box, whose middle is 0, so
        // the first top is at 46, beyond the box's own upper edge at 25.
        Assert.Equal(total / 2, text.Runs[0].Top, 2);
    }

    [Fact]
    public void UnchangedTextIsNotLaidOutAgainAndMovingDoesNotRelayout()
    {
        using var t = new TestHost();
        var text = MakeLabel(t, "Speed 0", new Vector2(400, 100));
        // The baseline is taken after the first layout. Assigning an equal string or moving the
        // label must leave the counter alone, and a new string must raise it by exactly one.
        long layouts = t.Context.Ui.Stats.TextLayouts;
        text.Value = "Speed 0";
        t.Step(3);
        Assert.Equal(layouts, t.Context.Ui.Stats.TextLayouts);
        text.RectTransform.AnchoredPosition = new Vector2(100, 0);
        t.Step();
        Assert.Equal(layouts, t.Context.Ui.Stats.TextLayouts);
        text.Value = "Speed 90";
        t.Step();
        Assert.Equal(layouts + 1, t.Context.Ui.Stats.TextLayouts);
    }
}

public class TextMeasureTests
{
    /// <summary>
    /// Gives each character a width of one font size and each line a height of two, so expected
    /// sizes can be worked out by hand. Calls counts width requests only.
    /// </summary>
    private sealed class FixedMeasurer : ITextMeasurer
    {
        public int Calls;
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) { Calls++; return text.Length * fontSize; }
        public float LineHeight(float fontSize) => fontSize * 2f;
    }

    [Fact]
    public void APluggedMeasurerLaysLabelsOutAgainAndIsAskedAtWindowPixels()
    {
        using var t = new TestHost();
        t.Context.ScreenInfo.SetWindowSize(1280, 720);
        var ui = UiBuilder.Canvas("Canvas");
        var label = ui.Label("L", Place.Center(0, 0, 200, 200), "abcd", 20, TextAnchor.UpperLeft);
        t.Step();
        var m = new FixedMeasurer();
        // The label was laid out in the step before and its text does not change, so only the swap
        // of measurer can cause the new layout.
        t.Context.Ui.TextMeasurer = m;
        t.Step();
        Assert.True(m.Calls > 0);
        // 4 characters at one em each: 80 reference units, whatever the window scale.
        Assert.Equal(80f, label.Runs[0].Width, 3);
        var list = t.Context.Ui.GetDrawList();
        var cmd = list.Commands[0];
        // Commands carry window pixels: at 1280 by 720 the scale is 2/3, so font size 20 becomes
        // 13.33 and the width of 80 becomes 53.33.
        Assert.Equal(20f * (2f / 3f), cmd.FontSize, 3);
        Assert.Equal(80f * (2f / 3f), cmd.TextWidth, 3);
        // Top-left of the line box in window pixels.
        Assert.Equal(640 - 100 * (2f / 3f), cmd.P0.X, 2);
        Assert.Equal(360 - 100 * (2f / 3f), cmd.P0.Y, 2);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsAndWordsTooLongBreakInside()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        t.Context.Ui.TextMeasurer = new FixedMeasurer();
        var label = ui.Label("L", Place.Center(0, 0, 100, 40), "aaaaa", 40, TextAnchor.UpperLeft);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 5;
        label.ResizeTextMaxSize = 40;
        t.Step();
        // One line of 5 characters fits 100 wide at size 20 (line height 40).
        Assert.Equal(20, label.AppliedFontSize);
        label.ResizeTextForBestFit = false;
        label.FontSize = 30;
        // At size 30 three characters take 90 of the 100 units and a fourth would not fit, so the
        // word is split. Each line is 60 high in a box of 40, so overflow is needed to keep them
        // from being dropped.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Step();
        Assert.Equal(new[] { "aaa", "aa" }, new[] { label.Runs[0].Text, label.Runs[1].Text });
    }
}

public class ShadowTests
{
    [Fact]
    public void ShadowAndOutlineDrawOffsetCopiesUnderneath()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var label = ui.Label("L", Place.Center(0, 0, 400, 100), "Hi", 40);
        var shadow = label.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -3);
        t.Step();
        var list = t.Context.Ui.GetDrawList();
        Assert.Equal(2, list.Count);
        var (under, over) = (list.Commands[0], list.Commands[1]);
        // The effect distance has y up, so -3 moves the copy 3 pixels down the screen, where y
        // grows downward. The copy comes first in the list and is therefore painted underneath.
        Assert.Equal(over.P0 + new Vector2(2, 3), under.P0);
        Assert.Equal(new Color(0, 0, 0, 0.5f), under.Color);
        Assert.Equal(Color.White, over.Color);

        // Disabling the shadow removes its copy, so the count below comes from the two outlines
        // alone.
        shadow.Enabled = false;
        label.GameObject.AddComponent<Outline>();
        var gauge = ui.Fill("G", Place.Center(0, 300, 100, 100), FillMethod.Radial360, 0.5f);
        gauge.GameObject.AddComponent<Outline>();
        t.Step();
        list = t.Context.Ui.GetDrawList();
        // Four outline copies and the label, then four copies of the gauge's triangles and the gauge.
        Assert.Equal(10, list.Count);
        // Commands 0 to 3 are the label's outline and 4 the label, so the gauge's copies start at
        // 5 and the gauge itself is 9. Triangles carry their colour on the vertices, which is why
        // it is read there.
        var tri = list.Commands[5];
        Assert.Equal(UiCommandKind.Triangles, tri.Kind);
        Assert.Equal(new Color(0, 0, 0, 0.5f), list.Vertices[tri.VertexStart].Color);
        Assert.Equal(Color.White, list.Vertices[list.Commands[9].VertexStart].Color);
    }
}
