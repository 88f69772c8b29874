using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors as fractions of the parent, a pivot as a
/// fraction of itself, an anchored position from the anchor reference point to the pivot, and a size
/// delta added to the anchored span. Positions are kept in the base transform's local position, so
/// rotation, scale and world matrices work as for any transform. Layout is eager: changing a value
/// recomputes this rectangle and, when its size changes, the children's.
/// </summary>
public class RectTransform : Transform, IAnimatableVector2
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    [NonSerialized] private Rect rect = new(-50f, -50f, 100f, 100f);
    [NonSerialized] private Transform? layoutParent;
    [NonSerialized] private Vector2 writtenLocal;
    [NonSerialized] private bool writing;
    [NonSerialized] private bool attachedOnce;

    /// <summary>Bumped whenever the rectangle (size or pivot offset) changes; graphics compare it.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Relayout(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Relayout(); } }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Relayout(); } }
    }

    /// <summary>From the anchor reference point (the pivot's place between the anchors) to the pivot.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; Relayout(); } }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.X, anchoredPosition.Y, LocalPosition.Z);
        set
        {
            if (LocalPosition.Z != value.Z)
            {
                var lp = LocalPosition;
                WriteLocal(new Vector3(lp.X, lp.Y, value.Z));
            }
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Size minus the span between the anchors; the size itself for point anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Relayout(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space: origin at the pivot, y up.</summary>
    public Rect Rect => rect;

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().Size;
        int i = (int)axis;
        var sd = sizeDelta;
        if (i == 0) sd.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Sets anchors, pivot, position and size in one go with a single layout.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        Relayout();
    }

    /// <summary>Corners in world space (screen pixels, y up, for an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Corners needs four elements.", nameof(corners));
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.XMin, rect.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.YMin, 0), m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("Corners needs four elements.", nameof(corners));
        corners[0] = new Vector3(rect.XMin, rect.YMin, 0);
        corners[1] = new Vector3(rect.XMin, rect.YMax, 0);
        corners[2] = new Vector3(rect.XMax, rect.YMax, 0);
        corners[3] = new Vector3(rect.XMax, rect.YMin, 0);
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.rect : default;

    /// <summary>The point the anchored position is measured from, in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var aMin = pr.Min + anchorMin * pr.Size;
        var aMax = pr.Min + anchorMax * pr.Size;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Recomputes this rectangle and position from the parent; cascades to children when the size moved.</summary>
    internal void Relayout()
    {
        var pr = ParentRect();
        var aMin = pr.Min + anchorMin * pr.Size;
        var aMax = pr.Min + anchorMax * pr.Size;
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        var local = reference + anchoredPosition;
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        bool rectChanged = newRect != rect;
        if (rectChanged)
        {
            rect = newRect;
            RectVersion++;
        }
        var lp = LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) WriteLocal(new Vector3(local.X, local.Y, lp.Z));
        else writtenLocal = local;
        if (rectChanged)
        {
            var list = ChildList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is RectTransform c) c.Relayout();
            }
        }
    }

    private void WriteLocal(Vector3 value)
    {
        writing = true;
        try
        {
            LocalPosition = value;
        }
        finally
        {
            writing = false;
        }
        writtenLocal = new Vector2(value.X, value.Y);
    }

    protected override void OnTransformChanged()
    {
        if (writing) return;
        var parent = Parent;
        if (!ReferenceEquals(parent, layoutParent) || !attachedOnce)
        {
            if (GameObjectOrNull is null) return;
            bool moved = attachedOnce && (LocalPosition.X != writtenLocal.X || LocalPosition.Y != writtenLocal.Y);
            attachedOnce = true;
            layoutParent = parent;
            // Re-parenting that kept the world position moved the local position: keep it through the anchored position.
            if (moved) anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
            Relayout();
            EngineContext.CurrentOrNull?.Ui.MarkStructureChanged();
            return;
        }
        // Someone set the local position directly: keep it by moving the anchored position.
        var lp = LocalPosition;
        if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
        {
            anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
            writtenLocal = new Vector2(lp.X, lp.Y);
        }
    }

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        layoutParent = null;
        attachedOnce = false;
        rect = default;
        Relayout();
    }
}

public enum RectAxis
{
    Horizontal,
    Vertical,
}
