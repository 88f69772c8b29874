using Longhaul.Engine;

namespace Longhaul.Game.Platform.Ads;

/// <summary>One of the game's own adverts: a truck of the dealer, a city with work, or a driving tip.</summary>
public sealed class HouseAdCreative
{
    public enum Kinds
    {
        Truck,
        City,
        Tip,
    }

    public HouseAdCreative(Kinds kind, string headline, string body, string subject)
    {
        Kind = kind;
        Headline = headline;
        Body = body;
        Subject = subject;
    }

    public Kinds Kind { get; }
    public string Headline { get; }
    public string Body { get; }

    /// <summary>The truck's or the city's name; empty for a tip.</summary>
    public string Subject { get; }

    private static readonly ContextStatic<HouseAdCreative[]> offered = new();

    /// <summary>Shown when the game offers no adverts of its own.</summary>
    private static readonly string[] FallbackTips =
    {
        "Take a break now and then: the road will still be there.",
    };

    /// <summary>
    /// Every advert the service can show in this game: what the game's content offered (its trucks,
    /// cities and tips), else a plain tip. The package itself knows nothing of the game.
    /// </summary>
    public static HouseAdCreative[] All()
    {
        if (offered.Value is { Length: > 0 } list) return list;
        var tips = new HouseAdCreative[FallbackTips.Length];
        for (int i = 0; i < tips.Length; i++) tips[i] = new HouseAdCreative(Kinds.Tip, "Driver's tip", FallbackTips[i], "");
        return tips;
    }

    /// <summary>The game's content offers its adverts to the service of the bound context.</summary>
    public static void Offer(HouseAdCreative[] adverts) => offered.Value = adverts;
}
