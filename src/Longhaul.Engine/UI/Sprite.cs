using System.Numerics;

namespace Longhaul.Engine.UI;

/// <summary>
/// A region of a texture for images: a pixel rectangle (from the bottom-left), a border for slicing
/// (left, bottom, right, top in pixels) and pixels per unit (100 draws one texture pixel per
/// reference pixel).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0f ? 100f : pixelsPerUnit;
        Name = name;
    }

    public static Sprite Create(Texture2D texture, Vector4 border = default, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, 100f, name);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the rect: bottom-left and top-right.</summary>
    public Vector2 UvMin => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    public Vector2 UvMax => new(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public override string ToString() => Name;
}
