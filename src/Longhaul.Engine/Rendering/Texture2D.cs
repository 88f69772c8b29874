namespace Longhaul.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Base of every texture.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    /// <summary>The window's GPU copy of this texture.</summary>
    [NonSerialized] internal object? BackendData;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels change; the renderer re-uploads when it moves.</summary>
    public int Version { get; protected set; }
}

/// <summary>A texture in memory as RGBA bytes, row 0 at the bottom as the GPU sees it.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>Pixels, row by row from the bottom.</summary>
    public Color32[] Pixels { get; }

    public bool MipMaps { get; set; } = true;

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    public Color32 GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    /// <summary>Sends the changed pixels to the renderer at its next frame.</summary>
    public void Apply() => Version++;

    /// <summary>Samples with wrapping, bilinear, at texture coordinates (0,0) bottom left.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = Wrap(x0, y0), b = Wrap(x0 + 1, y0), c = Wrap(x0, y0 + 1), d = Wrap(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    private Color Wrap(int x, int y)
    {
        x = ((x % Width) + Width) % Width;
        y = ((y % Height) + Height) % Height;
        return Pixels[y * Width + x];
    }
}
