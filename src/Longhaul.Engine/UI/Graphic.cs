using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. Keeps its own draw commands and rebuilds them only when its
/// content, rectangle, pose, clip or group alpha changed; the canvas concatenates them.
/// </summary>
public abstract class Graphic : Behaviour, IAnimatableColor
{
    private Color color = Color.White;
    private bool raycastTarget = true;

    // Set by the canvas walk.
    [NonSerialized] internal Canvas? canvas;
    [NonSerialized] internal float groupAlpha = 1f;
    [NonSerialized] internal bool blocksRaycasts = true;
    [NonSerialized] internal RectMask2D? clipMask;
    [NonSerialized] internal Shadow? shadow;

    // Set by selectables and toggles; kept apart from Color so game code reads back what it wrote.
    [NonSerialized] private Color tint = Color.White;
    [NonSerialized] private float fadeAlpha = 1f;

    [NonSerialized] private int version;
    [NonSerialized] internal int builtVersion = -1;
    [NonSerialized] internal int builtTransformVersion = -1;
    [NonSerialized] internal int builtRectVersion = -1;
    [NonSerialized] internal int builtClipVersion = -1;
    [NonSerialized] internal RectMask2D? builtMask;
    [NonSerialized] internal int builtWindowHeight = -1;
    [NonSerialized] internal float builtAlpha = -1f;
    [NonSerialized] internal int builtGlobal = -1;
    [NonSerialized] internal Shadow? builtShadow;

    [NonSerialized] internal UiDrawCommand[] commands = new UiDrawCommand[1];
    [NonSerialized] internal int commandCount;
    [NonSerialized] internal UiVertex[] vertices = Array.Empty<UiVertex>();
    [NonSerialized] internal int vertexCount;

    /// <summary>The rectangle's corners in window pixels (bottom-left, top-left, top-right, bottom-right), for hit tests.</summary>
    [NonSerialized] internal Vector2 w0, w1, w2, w3;
    [NonSerialized] internal Rect clip;

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GameObject.Name} has a graphic but no RectTransform.");

    /// <summary>The root canvas drawing this graphic, once it has been laid out.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>The tint a selectable's transition puts over the colour.</summary>
    internal Color Tint
    {
        get => tint;
        set { if (tint != value) { tint = value; SetVerticesDirty(); } }
    }

    /// <summary>Extra alpha (a toggle's checkmark fades with it).</summary>
    internal float FadeAlpha
    {
        get => fadeAlpha;
        set { if (fadeAlpha != value) { fadeAlpha = value; SetVerticesDirty(); } }
    }

    /// <summary>Colour, tint and group alpha together, as drawn.</summary>
    internal Color EffectiveColor(Color c)
    {
        var t = c * tint;
        t.A *= groupAlpha * fadeAlpha;
        return t;
    }

    /// <summary>Asks for the draw commands to be rebuilt at the next layout pass.</summary>
    public void SetVerticesDirty() => version++;

    public void SetAllDirty() => version++;

    internal bool NeedsRebuild(int windowHeight, int global)
    {
        if (builtGlobal != global || !ReferenceEquals(builtShadow, shadow)) return true;
        var rt = (RectTransform)Transform;
        int clipVersion = clipMask is null ? -1 : clipMask.ClipVersion;
        return builtVersion != version || builtTransformVersion != rt.Version || builtRectVersion != rt.RectVersion
               || builtClipVersion != clipVersion || !ReferenceEquals(builtMask, clipMask) || builtWindowHeight != windowHeight
               || builtAlpha != groupAlpha;
    }

    internal void MarkBuilt(int windowHeight, int global)
    {
        builtGlobal = global;
        builtShadow = shadow;
        var rt = (RectTransform)Transform;
        builtVersion = version;
        builtTransformVersion = rt.Version;
        builtRectVersion = rt.RectVersion;
        builtClipVersion = clipMask is null ? -1 : clipMask.ClipVersion;
        builtMask = clipMask;
        builtWindowHeight = windowHeight;
        builtAlpha = groupAlpha;
    }

    /// <summary>Whether everything this graphic draws stays inside its rectangle, so a clipped-away rectangle draws nothing.</summary>
    protected internal virtual bool CullsByRect => true;

    /// <summary>Emits this graphic's commands through the builder, in the rectangle's local space.</summary>
    protected internal abstract void Populate(UiGeometryBuilder builder);

    /// <summary>Whether a screen point (window pixels) hits this graphic; the rectangle by default.</summary>
    protected internal virtual bool HitTest(Vector2 windowPoint) => true;

    protected internal override void Awake()
    {
        RectTransformUtility.Ensure(GameObject);
    }

    protected internal override void OnEnable()
    {
        SetVerticesDirty();
        EngineContext.Current.Ui.MarkStructureChanged();
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current.Ui.MarkStructureChanged();
    }
}
