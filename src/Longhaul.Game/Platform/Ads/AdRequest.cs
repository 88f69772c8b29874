namespace Longhaul.Game.Platform.Ads;

/// <summary>A load request. House adverts take no keywords, targeting or extras.</summary>
public sealed class AdRequest
{
}
