using System.Numerics;

namespace Longhaul.Engine;

/// <summary>A UI transform whose anchored position a clip can drive (the RectTransform implements it).</summary>
public interface IAnimatableVector2
{
    Vector2 AnchoredPosition { get; set; }
}

/// <summary>Something with a colour a clip can drive (UI graphics implement it).</summary>
public interface IAnimatableColor
{
    Color Color { get; set; }
}
