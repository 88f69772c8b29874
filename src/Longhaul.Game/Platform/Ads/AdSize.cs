namespace Longhaul.Game.Platform.Ads;

/// <summary>A banner's size in device-independent points.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>A banner can be from 32 x 32 to 1200 x 300 points.</summary>
    public bool IsValid => Width >= 32 && Height >= 32 && Width <= 1200 && Height <= 300;
}
