/*
 * Builds the house adverts from the truck catalogue, the names in Custom.Cities and a fixed set of
 * tips, and passes them to HouseAdCreative.Offer. Register calls All, which reads its sources
 * again and returns a new array on each call.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Ads;

namespace Longhaul.Game.Content.Adverts;

/// <summary>The game's own adverts: a truck of the dealer, a city with work, a driving tip.</summary>
internal static class HouseAdverts
{
    private static readonly string[] Tips =
    {
        "Back in slowly: the trailer parks itself once it sits 95 % in the bay.",
        "Fill up before the gauge turns red: an empty tank stops the engine.",
        "Every hit costs the cargo too. Smooth driving pays more.",
        "Rain makes the road slippery: brake earlier and mind the wipers.",
        "Cruise control keeps the speed on long highways and saves fuel.",
        "Stuck or wrecked? Road assistance takes you back to the route.",
    };

    /// <summary>Offers every advert to the ads service of the bound context: trucks first, then cities, then tips.</summary>
    public static void Register(EngineContext ctx) => HouseAdCreative.Offer(All());

    public static HouseAdCreative[] All()
    {
        var trucks = CatalogueData.Trucks();
        // The enum's member names go into the advert text exactly as spelt in code, so renaming a
        // city changes what players read.
        var cities = Enum.GetNames<Custom.Cities>();
        var list = new List<HouseAdCreative>(trucks.Length + cities.Length + Tips.Length);
        foreach (var t in trucks)
        {
            // Level 0 or below gives "for every driver"; level 3 gives "from level 3".
            string from = t.Level <= 0 ? "for every driver" : "from level " + t.Level;
            list.Add(new HouseAdCreative(HouseAdCreative.Kinds.Truck, "The new " + t.Name, t.Hp + " hp at the dealer, " + from + ".", t.Name));
        }
        foreach (var c in cities)
        {
            list.Add(new HouseAdCreative(HouseAdCreative.Kinds.City, c + " is hiring", "Cargo waits at the " + c + " depot. Take a job and drive.", c));
        }
        // A tip concerns no truck or city, so its last argument stays empty.
        foreach (var tip in Tips) list.Add(new HouseAdCreative(HouseAdCreative.Kinds.Tip, "Driver's tip", tip, ""));
        return list.ToArray();
    }
}
