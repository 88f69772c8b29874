using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>Conversions between screen points and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Gives an object a RectTransform if it has a plain transform (UI components need one).</summary>
    public static RectTransform Ensure(GameObject go)
    {
        if (go.Transform is RectTransform rt) return rt;
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A screen point (pixels, origin bottom-left, y up) in the rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var m = UiGeometryBuilder.ScreenMatrix(rect);
        if (!Matrix4x4.Invert(m, out var inv))
        {
            localPoint = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point (origin bottom-left, y up) lies in the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }
}
