/*
 * Turns a label's text into positioned runs, or only into a size. Layout and Measure both parse
 * the text, copy its characters to a scratch buffer and break them into index ranges; Layout then
 * aligns those ranges and splits them wherever the style changes. The parser, buffer and line list
 * are overwritten by each call, so results must leave through the caller's run list or return
 * values. Fonts are measured at size times scale and divided by scale again, which keeps results
 * in local units.
 */
namespace Longhaul.Engine.UI;

/// <summary>
/// Breaks a label into lines and styled runs. One shared instance per thread keeps the scratch
/// buffers, so laying out allocates only the run strings.
/// </summary>
internal sealed class TextLayoutEngine
{
    /// <summary>
    /// Has no initializer because one would run on a single thread only; the Shared getter fills it
    /// per thread.
    /// </summary>
    [ThreadStatic] private static TextLayoutEngine? shared;

    public static TextLayoutEngine Shared => shared ??= new TextLayoutEngine();

    private readonly RichTextParser parser = new();
    /// <summary>
    /// Start is inclusive and End exclusive; both index scratch and the parser's StyleOf alike.
    /// </summary>
    private readonly List<(int Start, int End)> lines = new(8);
    /// <summary>
    /// May be longer than the current text, with old characters past parser.Chars.Count, so loops
    /// must stop at that count.
    /// </summary>
    private char[] scratch = new char[64];

    /// <summary>Lays the label out in its rectangle; returns the font size used.</summary>
    public int Layout(Text label, ITextMeasurer m, Rect rect, float scale, List<TextRun> runs)
    {
        runs.Clear();
        parser.Parse(label.RawText, label.Rich, label.IsBold, label.IsItalic);
        CopyChars();
        int size = label.FontSize;
        bool wrap = label.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxW = wrap ? rect.Width : float.PositiveInfinity;
        if (label.ResizeTextForBestFit)
        {
            // Best fit ignores FontSize. Sizes are tried from largest to smallest and the first
            // that fits wins; if none does, the minimum stays in use.
            int lo = Math.Max(1, label.ResizeTextMinSize), hi = Math.Max(lo, label.ResizeTextMaxSize);
            size = lo;
            for (int s = hi; s >= lo; s--)
            {
                BreakLines(m, s, maxW, scale);
                float w = MaxLineWidth(m, s, scale);
                float h = TotalHeight(m, s, scale, label.LineSpacing, lines.Count);
                // Wrapped text is judged by height alone, since its lines were already broken to
                // the width. The 0.01 absorbs rounding error.
                if (h <= rect.Height + 0.01f && (wrap || w <= rect.Width + 0.01f))
                {
                    size = s;
                    break;
                }
            }
        }
        // A zero font size leaves the run list empty.
        if (size <= 0) return size;
        BreakLines(m, size, maxW, scale);
        float lineH = m.LineHeight(size * scale) / scale;
        float advance = lineH * label.LineSpacing;
        int count = lines.Count;
        if (label.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Lines that do not fit are dropped; the first always shows, so a slightly short box never blanks a label.
            int fit = 1;
            while (fit < count && fit * advance + lineH <= rect.Height + 0.01f) fit++;
            // With line height and advance 20 in a box 50 high, two lines need 40 and fit, while
            // three need 60, so two are kept.
            count = Math.Min(count, fit);
        }
        float total = count == 0 ? 0f : (count - 1) * advance + lineH;
        var a = label.Alignment;
        // Relies on TextAnchor listing three columns per row: MiddleRight is 5, giving row 1 and
        // column 2.
        int row = (int)a / 3, col = (int)a % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total * 0.5f,
            _ => rect.YMin + total,
        };
        for (int li = 0; li < count; li++)
        {
            var (s, e) = lines[li];
            while (e > s && scratch[e - 1] == ' ') e--;
            // Measured after trailing spaces are dropped, so they do not shift centred or
            // right-aligned lines.
            float w = Width(m, s, e, size, scale);
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - w * 0.5f,
                _ => rect.XMax - w,
            };
            // Y points up, so later lines have a smaller top.
            float lineTop = top - li * advance;
            int runStart = s;
            while (runStart < e)
            {
                int style = parser.StyleOf[runStart];
                int runEnd = runStart + 1;
                while (runEnd < e && parser.StyleOf[runEnd] == style) runEnd++;
                // Each run is measured in its own style, and its width sets where the next one
                // starts.
                float rw = Width(m, runStart, runEnd, size, scale);
                var st = parser.Styles[style];
                runs.Add(new TextRun
                {
                    Text = RunText(label.RawText, runStart, runEnd),
                    X = x,
                    Top = lineTop,
                    Width = rw,
                    Style = st,
                });
                x += rw;
                runStart = runEnd;
            }
        }
        return size;
    }

    /// <summary>Widest line and total height for a width limit, without producing runs.</summary>
    public float Measure(Text label, ITextMeasurer m, int size, float maxWidth, float scale, out float height)
    {
        parser.Parse(label.RawText, label.Rich, label.IsBold, label.IsItalic);
        CopyChars();
        BreakLines(m, size, maxWidth, scale);
        height = TotalHeight(m, size, scale, label.LineSpacing, lines.Count);
        return MaxLineWidth(m, size, scale);
    }

    /// <summary>A run's text; a run that is the whole label (a plain one-line read-out) reuses its string.</summary>
    private string RunText(string raw, int start, int end)
    {
        var span = new ReadOnlySpan<char>(scratch, start, end - start);
        return span.SequenceEqual(raw.AsSpan()) ? raw : new string(span);
    }

    private void CopyChars()
    {
        var chars = parser.Chars;
        // Grows to at least double, so slowly lengthening texts do not reallocate each time: 65
        // characters take the buffer from 64 to 128.
        if (scratch.Length < chars.Count) scratch = new char[Math.Max(chars.Count, scratch.Length * 2)];
        chars.CopyTo(scratch);
    }

    private static float TotalHeight(ITextMeasurer m, int size, float scale, float spacing, int count)
    {
        if (count == 0) return 0f;
        float lineH = m.LineHeight(size * scale) / scale;
        return (count - 1) * lineH * spacing + lineH;
    }

    /// <summary>
    /// Skips trailing spaces as Layout does, so the measured width matches what is drawn.
    /// </summary>
    private float MaxLineWidth(ITextMeasurer m, int size, float scale)
    {
        float max = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var (s, e) = lines[i];
            while (e > s && scratch[e - 1] == ' ') e--;
            max = MathF.Max(max, Width(m, s, e, size, scale));
        }
        return max;
    }

    private float Width(ITextMeasurer m, int s, int e, int size, float scale)
    {
        float w = 0f;
        int i = s;
        while (i < e)
        {
            int style = parser.StyleOf[i];
            int j = i + 1;
            while (j < e && parser.StyleOf[j] == style) j++;
            // Measures a whole stretch of one style per call, since bold changes the width.
            w += m.MeasureWidth(scratch.AsSpan(i, j - i), size * scale, parser.Styles[style].Bold) / scale;
            i = j;
        }
        return w;
    }

    private float CharWidth(ITextMeasurer m, int i, int size, float scale) =>
        m.MeasureWidth(scratch.AsSpan(i, 1), size * scale, parser.Styles[parser.StyleOf[i]].Bold) / scale;

    private void BreakLines(ITextMeasurer m, int size, float maxW, float scale)
    {
        lines.Clear();
        int n = parser.Chars.Count;
        int ps = 0;
        // Runs one step past the end so the last paragraph is flushed too. Empty text therefore
        // yields one empty line, and a final line break adds another.
        for (int i = 0; i <= n; i++)
        {
            if (i < n && scratch[i] != '\n' && scratch[i] != '\r') continue;
            WrapParagraph(m, ps, i, size, maxW, scale);
            // Steps over the second half of "\r\n", which would otherwise count as an extra blank
            // line.
            if (i < n && scratch[i] == '\r' && i + 1 < n && scratch[i + 1] == '\n') i++;
            ps = i + 1;
        }
    }

    private void WrapParagraph(ITextMeasurer m, int ps, int pe, int size, float maxW, float scale)
    {
        if (float.IsPositiveInfinity(maxW))
        {
            lines.Add((ps, pe));
            return;
        }
        int ls = ps;
        int lastSpace = -1;
        float width = 0f;
        int i = ps;
        while (i < pe)
        {
            char c = scratch[i];
            float adv = CharWidth(m, i, size, scale);
            if (c == ' ')
            {
                // Spaces never force a break; they may hang past the limit and are trimmed later.
                lastSpace = i;
                width += adv;
                i++;
                continue;
            }
            // Requiring i > ls keeps at least one character on each line. Without it, a character
            // wider than the limit would loop forever.
            if (width + adv > maxW + 0.01f && i > ls)
            {
                // Breaks at the last space, or inside the word if there is none. With characters
                // 10 wide and a limit of 40, "aa bb" overflows at the final b and becomes (0, 2)
                // and (3, 5).
                int breakAt = lastSpace > ls ? lastSpace : i;
                lines.Add((ls, breakAt));
                // Goes back to the break, so the part of the word already passed is measured again
                // on the new line.
                i = breakAt;
                while (i < pe && scratch[i] == ' ') i++;
                ls = i;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            width += adv;
            i++;
        }
        // Adds the remainder, including an empty range for a blank paragraph, which keeps its line
        // height.
        lines.Add((ls, pe));
    }
}
