using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>Shows a whole texture (a camera's render texture, a generated picture) with a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => texture;
        set { if (!ReferenceEquals(texture, value)) { texture = value; SetVerticesDirty(); } }
    }

    /// <summary>Part of the texture shown, in texture coordinates (0,0 bottom-left).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } }
    }

    protected internal override void Populate(UiGeometryBuilder b)
    {
        b.AddQuad(RectTransform.Rect, uvRect.Min, uvRect.Max, EffectiveColor(Color), texture);
    }
}
