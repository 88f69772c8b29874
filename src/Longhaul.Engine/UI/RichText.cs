/*
 * Turns a label's marked-up text into visible characters, a style index for each of them, and the
 * table of distinct styles those indices point into. Parse first lets FindTags record the readable
 * tags in text order, then MatchTags marks the ones that pair up. A last walk over the text skips
 * the marked tags, tracks the open colours and the bold and italic depth, and copies everything
 * else. The lists are reused between calls, so results must be consumed or copied before the next
 * Parse.
 */
namespace Longhaul.Engine.UI;

/// <summary>The style of a stretch of characters: a colour from a tag, bold, italic.</summary>
public struct TextStyle : IEquatable<TextStyle>
{
    public bool HasColor;
    public Color Color;
    public bool Bold;
    public bool Italic;

    /// <summary>
    /// Color takes part only when HasColor is set, so two uncoloured styles match whatever their
    /// Color field holds.
    /// </summary>
    public readonly bool Equals(TextStyle o) => HasColor == o.HasColor && (!HasColor || Color == o.Color) && Bold == o.Bold && Italic == o.Italic;
    public override readonly bool Equals(object? obj) => obj is TextStyle s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(HasColor, Color, Bold, Italic);
}

/// <summary>
/// Splits a label's text into visible characters with a style each. Tags: &lt;color=#RRGGBB&gt;,
/// &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; (quotes allowed), &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; (accepted,
/// the size is not applied), each closed by its own closing tag; they nest. A tag that cannot be read,
/// or that is never closed, or a closing tag without its opening, stays in the text as written.
/// Between &lt;noparse&gt; and &lt;/noparse&gt; nothing is a tag (see <see cref="RichText.Escape"/>).
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>
    /// Literal stands for the noparse marks. Like Size, it is removed from the visible text when
    /// valid but changes no style.
    /// </summary>
    private enum TagKind : byte { Color, Bold, Italic, Size, Literal }

    private struct Tag
    {
        public int Start, End; // [Start, End) covers "<...>"
        public TagKind Kind;
        public bool Close;
        /// <summary>
        /// False for an ordinary tag until MatchTags finds its partner. Parse copies a tag that is
        /// still false as plain characters.
        /// </summary>
        public bool Valid;
        public Color Color;
    }

    /// <summary>
    /// Sorted by Start and free of overlaps, because FindTags scans forward; Parse depends on this
    /// to walk the list with a single cursor.
    /// </summary>
    private readonly List<Tag> tags = new(8);
    /// <summary>
    /// Indices into tags of the openings still waiting for a closing tag, innermost last.
    /// </summary>
    private readonly List<int> stack = new(8);
    /// <summary>
    /// Colours open at the current point of the walk; the last one wins, and closing it brings back
    /// the one outside it.
    /// </summary>
    private readonly List<Color> colors = new(4);

    /// <summary>
    /// Runs in step with StyleOf: the character at an index has the style Styles[StyleOf[index]].
    /// </summary>
    public readonly List<char> Chars = new(64);
    public readonly List<int> StyleOf = new(64);
    /// <summary>
    /// Entry 0 is the label's base style, which untagged text uses.
    /// </summary>
    public readonly List<TextStyle> Styles = new(4);

    /// <summary>
    /// For a, an opening bold tag, b, a closing bold tag and c, with no base bold, Chars holds a,
    /// b, c, StyleOf holds 0, 1, 0, and Styles holds the base and a bold entry.
    /// </summary>
    public void Parse(string text, bool rich, bool bold, bool italic)
    {
        Chars.Clear();
        StyleOf.Clear();
        Styles.Clear();
        var baseStyle = new TextStyle { Bold = bold, Italic = italic };
        Styles.Add(baseStyle);
        // Plain labels skip the tag passes; all their characters take style 0.
        if (!rich || text.IndexOf('<') < 0)
        {
            for (int i = 0; i < text.Length; i++) { Chars.Add(text[i]); StyleOf.Add(0); }
            return;
        }
        FindTags(text);
        MatchTags();
        int ti = 0;
        int boldDepth = 0, italicDepth = 0;
        colors.Clear();
        int current = 0;
        for (int i = 0; i < text.Length;)
        {
            while (ti < tags.Count && tags[ti].Start < i) ti++;
            // An unmatched tag fails this test, so its opening bracket is copied like any
            // character and the cursor moves past the tag on the next round.
            if (ti < tags.Count && tags[ti].Start == i && tags[ti].Valid)
            {
                var t = tags[ti];
                switch (t.Kind)
                {
                    case TagKind.Color:
                        // The list cannot be empty on a close, since a closing colour tag is valid
                        // only after a valid opening one, and matched pairs nest.
                        if (t.Close) colors.RemoveAt(colors.Count - 1); else colors.Add(t.Color);
                        break;
                    case TagKind.Bold: boldDepth += t.Close ? -1 : 1; break;
                    case TagKind.Italic: italicDepth += t.Close ? -1 : 1; break;
                }
                // The base bold and italic are combined by "or", so a closing tag cannot switch
                // off a style the label itself asked for.
                var s = new TextStyle
                {
                    HasColor = colors.Count > 0,
                    Color = colors.Count > 0 ? colors[^1] : default,
                    Bold = bold || boldDepth > 0,
                    Italic = italic || italicDepth > 0,
                };
                current = StyleIndex(s);
                i = t.End;
                ti++;
                continue;
            }
            Chars.Add(text[i]);
            StyleOf.Add(current);
            i++;
        }
    }

    /// <summary>
    /// Reuses an equal entry, so returning to an earlier style gives its old index and Styles holds
    /// no duplicates. The linear search suits a short table.
    /// </summary>
    private int StyleIndex(TextStyle s)
    {
        for (int i = 0; i < Styles.Count; i++)
        {
            if (Styles[i].Equals(s)) return i;
        }
        Styles.Add(s);
        return Styles.Count - 1;
    }

    private void FindTags(string text)
    {
        tags.Clear();
        int i = 0;
        while (i < text.Length)
        {
            int lt = text.IndexOf('<', i);
            if (lt < 0) break;
            // <noparse>...</noparse>: everything between shows as written (text from outside the game).
            if (string.CompareOrdinal(text, lt, RichText.LiteralOpen, 0, RichText.LiteralOpen.Length) == 0)
            {
                // An opening mark without a closing one falls through and is shown as text, since
                // its body is not a readable tag.
                int end = text.IndexOf(RichText.LiteralClose, lt + RichText.LiteralOpen.Length, StringComparison.Ordinal);
                if (end >= 0)
                {
                    // Both marks are valid at once and the scan jumps beyond the closing one, so
                    // tags between them are never recorded.
                    tags.Add(new Tag { Start = lt, End = lt + RichText.LiteralOpen.Length, Kind = TagKind.Literal, Valid = true });
                    tags.Add(new Tag { Start = end, End = end + RichText.LiteralClose.Length, Kind = TagKind.Literal, Close = true, Valid = true });
                    i = end + RichText.LiteralClose.Length;
                    continue;
                }
            }
            int gt = text.IndexOf('>', lt + 1);
            // With no closing bracket left, no later tag could be complete either.
            if (gt < 0) break;
            int nextLt = text.IndexOf('<', lt + 1);
            // Another opening bracket comes first, so this one is plain text. In "1 < 2" followed
            // by a bold tag, the scan restarts at the bold tag instead of swallowing it.
            if (nextLt >= 0 && nextLt < gt)
            {
                i = nextLt;
                continue;
            }
            if (TryReadTag(text.AsSpan(lt + 1, gt - lt - 1), out var tag))
            {
                tag.Start = lt;
                tag.End = gt + 1;
                tags.Add(tag);
            }
            i = gt + 1;
        }
    }

    /// <summary>
    /// A closing tag pairs only with the innermost open tag. With bold opened, italic opened, bold
    /// closed, italic closed, the bold close meets italic and stays text; the italic pair matches,
    /// and the bold opening stays text too.
    /// </summary>
    private void MatchTags()
    {
        stack.Clear();
        for (int i = 0; i < tags.Count; i++)
        {
            var t = tags[i];
            if (t.Kind == TagKind.Literal) continue;
            if (!t.Close)
            {
                stack.Add(i);
                continue;
            }
            if (stack.Count > 0 && tags[stack[^1]].Kind == t.Kind)
            {
                int open = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                // Tag is a struct, so the changed copy has to be written back into the list.
                var o = tags[open];
                o.Valid = true;
                tags[open] = o;
                t.Valid = true;
                tags[i] = t;
            }
        }
    }

    /// <summary>
    /// Reads what stands between the brackets, ignoring case but not trimming names, so a space
    /// after "b" makes it unreadable. Start and End are left for FindTags to fill.
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            tag.Close = true;
            var name = body[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Color; return true; }
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Bold; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Italic; return true; }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Size; return true; }
            return false;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.Kind = TagKind.Italic; return true; }
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var key = body[..eq];
        var value = body[(eq + 1)..];
        // Strips one matching pair of quotes; the length check keeps a lone quote from being taken
        // as both ends.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out tag.Color)) return false;
            tag.Kind = TagKind.Color;
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // The number must parse as an integer for the tag to be accepted, but its value is
            // dropped.
            if (!int.TryParse(value, out _)) return false;
            tag.Kind = TagKind.Size;
            return true;
        }
        return false;
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            uint v = 0;
            for (int i = 0; i < hex.Length; i++)
            {
                int d = HexDigit(hex[i]);
                if (d < 0) return false;
                // Each digit pushes the earlier ones up four bits, so eight digits fill the 32
                // bits with red on top.
                v = (v << 4) | (uint)d;
            }
            // Six digits get full alpha: FF8000 becomes FF8000FF, giving red 1, green 128/255,
            // blue 0, alpha 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        return TryNamed(value, out color);
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool TryNamed(ReadOnlySpan<char> name, out Color c)
    {
        Span<char> lower = stackalloc char[16];
        // Longer input matches no listed name, and rejecting it here guarantees that the
        // lower-cased copy fits the buffer.
        if (name.Length > lower.Length) { c = default; return false; }
        int n = name.ToLowerInvariant(lower);
        uint rgb;
        switch (lower[..n])
        {
            case "aqua": case "cyan": rgb = 0x00FFFF; break;
            case "black": rgb = 0x000000; break;
            case "blue": rgb = 0x0000FF; break;
            case "brown": rgb = 0xA52A2A; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "fuchsia": case "magenta": rgb = 0xFF00FF; break;
            case "green": rgb = 0x008000; break;
            case "grey": case "gray": rgb = 0x808080; break;
            case "lightblue": rgb = 0xADD8E6; break;
            case "lime": rgb = 0x00FF00; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "red": rgb = 0xFF0000; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "teal": rgb = 0x008080; break;
            case "white": rgb = 0xFFFFFF; break;
            case "yellow": rgb = 0xFFFF00; break;
            default: c = default; return false;
        }
        c = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        return true;
    }
}
