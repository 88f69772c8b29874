namespace Longhaul.Game.Platform.Ads;

/// <summary>What a watched rewarded advert pays out, as the service reports it; the game decides the grant.</summary>
public sealed class AdReward
{
    public AdReward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}
