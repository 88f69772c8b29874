namespace Longhaul.Engine.UI;

/// <summary>
/// Clips the graphics under it to its rectangle (axis-aligned, in window pixels), and drops hits
/// outside it. Nested masks intersect.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    [NonSerialized] internal RectMask2D? parentMask;
    [NonSerialized] private Rect clip;
    [NonSerialized] private int builtTransformVersion = -1;
    [NonSerialized] private int builtRectVersion = -1;
    [NonSerialized] private int builtParentVersion = -1;
    [NonSerialized] private int builtWindowHeight = -1;

    /// <summary>Bumped when the clip rectangle moves; graphics under it rebuild.</summary>
    public int ClipVersion { get; private set; }

    /// <summary>The clip rectangle in window pixels (top-left origin).</summary>
    public Rect ClipRect => clip;

    internal void UpdateClip(int windowHeight)
    {
        var rt = Transform as RectTransform;
        if (rt is null) return;
        int pv = parentMask?.ClipVersion ?? -1;
        if (builtTransformVersion == rt.Version && builtRectVersion == rt.RectVersion && builtParentVersion == pv && builtWindowHeight == windowHeight) return;
        builtTransformVersion = rt.Version;
        builtRectVersion = rt.RectVersion;
        builtParentVersion = pv;
        builtWindowHeight = windowHeight;
        var r = UiGeometryBuilder.WindowBounds(rt, windowHeight);
        if (parentMask is not null) r = Rect.Intersect(r, parentMask.clip);
        if (r != clip)
        {
            clip = r;
            ClipVersion++;
        }
    }

    protected internal override void OnEnable()
    {
        builtTransformVersion = -1;
        ClipVersion++;
        EngineContext.Current.Ui.MarkStructureChanged();
    }

    protected internal override void OnDisable() => EngineContext.Current.Ui.MarkStructureChanged();
}
