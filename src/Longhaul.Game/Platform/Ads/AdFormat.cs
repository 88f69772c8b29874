/*
 * Tells HouseAdService.Load which kind of advert is wanted, and AdUnitId.Check which middle
 * segment the id must carry.
 */
namespace Longhaul.Game.Platform.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
