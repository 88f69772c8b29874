using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// Where a widget sits in its parent, in reference units: anchors, pivot, anchored position and
/// size delta, with short constructors for the usual cases (a point anchor with the pivot on it, or
/// stretched with insets).
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Anchored at a point of the parent (0..1 each way), pivot on the same point.</summary>
    public static Place At(float anchorX, float anchorY, float x, float y, float w, float h) =>
        new(new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(w, h));

    public static Place Center(float x, float y, float w, float h) => At(0.5f, 0.5f, x, y, w, h);
    public static Place TopLeft(float x, float y, float w, float h) => At(0, 1, x, y, w, h);
    public static Place Top(float x, float y, float w, float h) => At(0.5f, 1, x, y, w, h);
    public static Place TopRight(float x, float y, float w, float h) => At(1, 1, x, y, w, h);
    public static Place Left(float x, float y, float w, float h) => At(0, 0.5f, x, y, w, h);
    public static Place Right(float x, float y, float w, float h) => At(1, 0.5f, x, y, w, h);
    public static Place BottomLeft(float x, float y, float w, float h) => At(0, 0, x, y, w, h);
    public static Place Bottom(float x, float y, float w, float h) => At(0.5f, 0, x, y, w, h);
    public static Place BottomRight(float x, float y, float w, float h) => At(1, 0, x, y, w, h);

    /// <summary>Fills the parent, inset by the same amount on every side.</summary>
    public static Place Fill(float inset = 0f) => Fill(inset, inset, inset, inset);

    /// <summary>Fills the parent with insets left, bottom, right, top.</summary>
    public static Place Fill(float left, float bottom, float right, float top) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>Anchored between two points of the parent with offsets from them (as OffsetMin and OffsetMax).</summary>
    public static Place Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var pivot = new Vector2(0.5f);
        var size = offsetMax - offsetMin;
        var pos = offsetMin + size * pivot;
        return new(anchorMin, anchorMax, pivot, pos, size);
    }

    /// <summary>A strip across the top of the parent, full width, of a height, pivot at its top.</summary>
    public static Place TopStrip(float y, float height) => new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(0, height));

    public Place WithPivot(float x, float y) => this with { Pivot = new Vector2(x, y) };

    public void ApplyTo(RectTransform rt) => rt.Set(AnchorMin, AnchorMax, Pivot, Position, Size);
}
