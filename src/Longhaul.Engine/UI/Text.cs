using System.Numerics;

namespace Longhaul.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One laid-out run: characters of one style on one line, in the label's local space.</summary>
public struct TextRun
{
    public string Text;
    /// <summary>Left edge and line top in local units (y up).</summary>
    public float X, Top;
    public float Width;
    public TextStyle Style;
}

/// <summary>
/// A label. Lines are broken at "\n", "\r\n" or "\r" and, when wrapping, between words (inside a
/// word too long for the line); then aligned in the rectangle. The layout is redone only when the
/// text, a text setting, the rectangle's size or the window scale changes; the runs are what the
/// window draws.
/// </summary>
public sealed class Text : Graphic
{
    private string text = "";
    private int fontSize = 14;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private bool supportRichText = true;
    private bool resizeTextForBestFit;
    private int resizeTextMinSize = 10;
    private int resizeTextMaxSize = 40;

    [NonSerialized] private readonly List<TextRun> runs = new(2);
    [NonSerialized] private int settingsVersion;
    [NonSerialized] private int laidSettings = -1;
    [NonSerialized] private Vector2 laidSize;
    [NonSerialized] private float laidScale;
    [NonSerialized] private int laidMeasurer = -1;
    [NonSerialized] private int appliedFontSize;

    /// <summary>The label's text, tags included.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            text = value;
            Changed();
        }
    }

    public int FontSize { get => fontSize; set { if (fontSize != value) { fontSize = Math.Max(0, value); Changed(); } } }
    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle != value) { fontStyle = value; Changed(); } } }
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; Changed(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow != value) { horizontalOverflow = value; Changed(); } } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow != value) { verticalOverflow = value; Changed(); } } }
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; Changed(); } } }
    public bool SupportRichText { get => supportRichText; set { if (supportRichText != value) { supportRichText = value; Changed(); } } }
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { if (resizeTextForBestFit != value) { resizeTextForBestFit = value; Changed(); } } }
    public int ResizeTextMinSize { get => resizeTextMinSize; set { if (resizeTextMinSize != value) { resizeTextMinSize = value; Changed(); } } }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set { if (resizeTextMaxSize != value) { resizeTextMaxSize = value; Changed(); } } }

    /// <summary>The runs of the last layout (local space).</summary>
    public IReadOnlyList<TextRun> Runs => runs;

    /// <summary>The font size the last layout used (differs from FontSize under best fit).</summary>
    public int AppliedFontSize => appliedFontSize;

    private void Changed()
    {
        settingsVersion++;
        SetVerticesDirty();
    }

    private static ITextMeasurer MeasurerOf() => EngineContext.CurrentOrNull?.Ui.TextMeasurer ?? ApproximateTextMeasurer.Instance;

    /// <summary>Width of the text on one line per paragraph, without wrapping, in local units.</summary>
    public float PreferredWidth
    {
        get
        {
            var engine = TextLayoutEngine.Shared;
            float s = canvas?.ScaleFactor ?? 1f;
            return engine.Measure(this, MeasurerOf(), fontSize, float.PositiveInfinity, s, out _);
        }
    }

    /// <summary>Height of the text wrapped at the current width, in local units.</summary>
    public float PreferredHeight
    {
        get
        {
            var engine = TextLayoutEngine.Shared;
            float s = canvas?.ScaleFactor ?? 1f;
            float width = horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            engine.Measure(this, MeasurerOf(), fontSize, width, s, out float h);
            return h;
        }
    }

    internal string RawText => text;
    internal bool Rich => supportRichText;
    internal bool IsBold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
    internal bool IsItalic => fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

    // Overflowing text may show outside its box, so only a wrapped, truncated label is culled by it.
    protected internal override bool CullsByRect => horizontalOverflow == HorizontalWrapMode.Wrap && verticalOverflow == VerticalWrapMode.Truncate;

    protected internal override void Populate(UiGeometryBuilder b)
    {
        var r = RectTransform.Rect;
        float scale = b.Scale <= 0f ? 1f : b.Scale;
        var ui = EngineContext.Current.Ui;
        if (laidSettings != settingsVersion || laidSize != r.Size || laidScale != scale || laidMeasurer != ui.MeasurerVersion)
        {
            laidSettings = settingsVersion;
            laidSize = r.Size;
            laidScale = scale;
            laidMeasurer = ui.MeasurerVersion;
            appliedFontSize = TextLayoutEngine.Shared.Layout(this, b.Measurer, r, scale, runs);
            ui.StatsRef.TextLayouts++;
        }
        var baseColor = EffectiveColor(Color);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = baseColor;
            if (run.Style.HasColor)
            {
                // A colour tag replaces the label's colour; group and fade alpha still apply.
                c = EffectiveColor(run.Style.Color);
            }
            b.AddText(run.Text, run.X, run.Top, appliedFontSize, run.Width, c, run.Style.Bold, run.Style.Italic);
        }
    }
}
