using System.Numerics;

namespace Longhaul.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference pixel is one window pixel.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from the reference resolution, matching width and height by MatchWidthOrHeight.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay canvas. Its rectangle covers the window in reference units: the window
/// size divided by the scale factor, which by default blends the width and height ratios to the
/// 1920 x 1080 reference half and half (logarithmically). Canvases draw in ascending SortingOrder;
/// the graphics of one canvas in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortingOrder;
    private Vector2 referenceResolution = new(1920f, 1080f);
    private float matchWidthOrHeight = 0.5f;
    private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private float constantScaleFactor = 1f;

    [NonSerialized] internal readonly List<Graphic> graphics = new(64);
    [NonSerialized] internal readonly List<RectMask2D> masks = new(4);
    [NonSerialized] internal bool isRoot;
    [NonSerialized] internal bool scaleDirty = true;
    [NonSerialized] internal int registrationOrder;
    [NonSerialized] private float scaleFactor = 1f;

    public int SortingOrder
    {
        get => sortingOrder;
        set { if (sortingOrder != value) { sortingOrder = value; MarkChanged(); } }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { referenceResolution = value; scaleDirty = true; MarkChanged(); }
    }

    /// <summary>0 matches the width, 1 the height, 0.5 both half and half.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set { matchWidthOrHeight = Mathf.Clamp01(value); scaleDirty = true; MarkChanged(); }
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set { scaleMode = value; scaleDirty = true; MarkChanged(); }
    }

    /// <summary>The scale factor used by ConstantPixelSize.</summary>
    public float ConstantScaleFactor
    {
        get => constantScaleFactor;
        set { constantScaleFactor = value; scaleDirty = true; MarkChanged(); }
    }

    /// <summary>Window pixels per reference unit, as last applied.</summary>
    public float ScaleFactor => scaleFactor;

    /// <summary>A canvas with no canvas above it; nested canvases are part of their parent's.</summary>
    public bool IsRootCanvas => isRoot;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The scale factor for a window size.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor;
        float lw = MathF.Log2(width / referenceResolution.X);
        float lh = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
    }

    /// <summary>Lays the canvas rectangle over the window: centred, scaled, sized in reference units.</summary>
    internal void ApplyScale(int width, int height)
    {
        scaleDirty = false;
        if (!isRoot) return;
        var rt = RectTransform;
        float s = ComputeScaleFactor(width, height);
        scaleFactor = s;
        // Unchanged values are not written: every write moves the transform version and rebuilds every graphic.
        if (rt.LocalScale != new Vector3(s, s, s)) rt.LocalScale = new Vector3(s, s, s);
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(width * 0.5f, height * 0.5f), new Vector2(width / s, height / s));
    }

    private void MarkChanged()
    {
        if (GameObjectOrNull is not null) EngineContext.CurrentOrNull?.Ui.MarkStructureChanged();
    }

    protected internal override void Awake()
    {
        RectTransformUtility.Ensure(GameObject);
    }

    protected internal override void OnEnable()
    {
        isRoot = true;
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) { isRoot = false; break; }
        }
        var screen = EngineContext.Current.ScreenInfo;
        // Lay out at once so positions read right after building a panel are already the real ones.
        ApplyScale(Math.Max(1, screen.WindowWidth), Math.Max(1, screen.WindowHeight));
        EngineContext.Current.Ui.AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        EngineContext.Current.Ui.RemoveCanvas(this);
    }

    /// <summary>Collects the graphics and masks to draw, in hierarchy order, with group alpha and hit flags.</summary>
    internal void Collect()
    {
        graphics.Clear();
        masks.Clear();
        Walk(Transform, 1f, true, null);
    }

    private void Walk(Transform t, float alpha, bool blocks, RectMask2D? mask)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                if (g.IgnoreParentGroups) { alpha = 1f; blocks = true; }
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D m && m.IsActiveAndEnabled)
            {
                m.parentMask = mask;
                masks.Add(m);
                mask = m;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && gr.Transform is RectTransform)
            {
                gr.canvas = this;
                gr.groupAlpha = alpha;
                gr.blocksRaycasts = blocks;
                gr.clipMask = mask;
                gr.shadow = null;
                for (int j = 0; j < comps.Count; j++)
                {
                    if (comps[j] is Shadow sh && sh.IsActiveAndEnabled) { gr.shadow = sh; break; }
                }
                graphics.Add(gr);
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, mask);
    }
}
