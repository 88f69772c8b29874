using System.Numerics;
using Longhaul.Engine.UI;
using static Longhaul.Engine.Tests.UI.UiFixture;

namespace Longhaul.Engine.Tests.UI;

public class TextTests
{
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

    private static string Runs(Text text)
    {
        var parts = new List<string>();
        foreach (var r in text.Runs) parts.Add(r.Style.HasColor ? $"{r.Text}@{r.Style.Color.ToColor32().R:X2}{r.Style.Color.ToColor32().G:X2}{r.Style.Color.ToColor32().B:X2}{r.Style.Color.ToColor32().A:X2}" : r.Text);
        return string.Join("|", parts);
    }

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
        Assert.Equal(new[] { new Color(0.5f, 0.5f, 0.5f), new Color(1, 0, 0) }, colours);
        text.SupportRichText = false;
        t.Context.Ui.Refresh();
        Assert.Equal("A<color=#FF0000>B</color>", Runs(text));
    }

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
        Assert.Equal((lines - 1) * 20 * 1.15f, first - last, 2);
    }

    [Fact]
    public void WrapsBetweenWordsAndAlignsEachLine()
    {
        using var t = new TestHost();
        // Each "word" is measured by the built-in measurer; 200 units hold two of them, not three.
        var text = MakeLabel(t, "aaaa bbbb cccc dddd", new Vector2(110, 400), TextAnchor.UpperRight);
        var runs = text.Runs;
        Assert.Equal(new[] { "aaaa bbbb", "cccc dddd" }, new[] { runs[0].Text, runs[1].Text });
        var rect = text.RectTransform.Rect;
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
        var text = MakeLabel(t, "1\n2\n3\n4", new Vector2(200, 50), TextAnchor.MiddleCenter);
        // 23 units per line: two lines fit in 50.
        Assert.Equal(new[] { "1", "2" }, new[] { text.Runs[0].Text, text.Runs[1].Text });
        Assert.Equal(2, text.Runs.Count);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        t.Context.Ui.Refresh();
        Assert.Equal(4, text.Runs.Count);
        float total = 3 * 23f + 23f;
        Assert.Equal(total / 2, text.Runs[0].Top, 2);
    }

    [Fact]
    public void UnchangedTextIsNotLaidOutAgainAndMovingDoesNotRelayout()
    {
        using var t = new TestHost();
        var text = MakeLabel(t, "Speed 0", new Vector2(400, 100));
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
