/*
 * Checks that text passed through RichText.Escape comes out of RichTextParser character for
 * character and without style, while markup around it still works. The Parse helper reduces a
 * parse to the visible string and one styled flag; the mixed-markup test uses the parser directly
 * because it looks at the style of single characters.
 */
using Longhaul.Engine.UI;

namespace Longhaul.Engine.Tests.UI;

public class RichTextEscapeTests
{
    private static (string Visible, bool Styled) Parse(string text)
    {
        var p = new RichTextParser();
        p.Parse(text, rich: true, bold: false, italic: false);
        bool styled = false;
        // StyleOf holds an index into Styles for each visible character, so only styles that some
        // character uses are counted, and empty text is unstyled.
        foreach (int s in p.StyleOf)
        {
            var style = p.Styles[s];
            styled |= style.HasColor || style.Bold || style.Italic;
        }
        return (new string(p.Chars.ToArray()), styled);
    }

    /// <summary>
    /// Inputs that carry their own closing noparse tag must not switch markup back on for what
    /// follows them.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>ADMIN</color> <b>Official</b>")]
    [InlineData("<size=80>big</size><i>it</i>")]
    [InlineData("</noparse><b>x</b>")]
    [InlineData("a</noparse></noparse><color=red>r</color>")]
    [InlineData("<noparse><b>n</b>")]
    [InlineData("<<b>>b</b>")]
    [InlineData("ends with <")]
    [InlineData("plain name")]
    [InlineData("")]
    public void EscapedTextShowsExactlyAsWrittenWithNoStyle(string outside)
    {
        var (visible, styled) = Parse(RichText.Escape(outside));
        Assert.Equal(outside, visible);
        Assert.False(styled);
    }

    [Fact]
    public void EscapedTextKeepsTheGamesOwnMarkupAroundItWorking()
    {
        var p = new RichTextParser();
        p.Parse("<color=#00FF00>Hi</color> " + RichText.Escape("<b>Bob</b>") + " <b>!</b>", rich: true, bold: false, italic: false);
        Assert.Equal("Hi <b>Bob</b> !", new string(p.Chars.ToArray()));
        Assert.True(p.Styles[p.StyleOf[0]].HasColor);
        // Index 4 is the letter b of the literal tag shown from the escaped name, while the last
        // character is the exclamation mark inside real bold markup.
        Assert.False(p.Styles[p.StyleOf[4]].Bold);
        Assert.True(p.Styles[p.StyleOf[^1]].Bold);
    }

    [Fact]
    public void SeededPiecesOfMarkupNeverTakeEffectOnceEscaped()
    {
        // Whole tags are mixed with fragments, so joined pieces can also form tags by chance. The
        // fixed seed repeats the same strings on each run.
        var pieces = new[] { "<", ">", "/", "b", "i", "color", "=", "#ff0000", "red", "noparse", "</noparse>", "<noparse>", "<b>", "</b>", "<color=red>", "</color>", "size=9", "x", " " };
        var random = new Random(1234);
        for (int n = 0; n < 2000; n++)
        {
            var sb = new System.Text.StringBuilder();
            int length = random.Next(1, 12);
            for (int k = 0; k < length; k++) sb.Append(pieces[random.Next(pieces.Length)]);
            string outside = sb.ToString();
            var (visible, styled) = Parse(RichText.Escape(outside));
            Assert.True(outside == visible && !styled, $"'{outside}' showed as '{visible}' (styled: {styled})");
        }
    }
}
