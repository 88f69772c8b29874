/*
 * Fills the company page from Prefs whenever the component is enabled. OnEnable counts the bought
 * trucks and trailers by name, formats the totals and writes each into a label by path. Nothing is
 * cached, and values that change while the page stays open appear only at the next enabling.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Jobs;

/// <summary>The company page: the player's name, level, fleet and totals, refreshed each time the page is shown.</summary>
public sealed class CompanyStats : Behaviour
{
    /// <summary>Counted by these exact names, apart from the garage's catalogue.</summary>
    public static readonly string[] TruckNames = { "Renault", "Daf", "Iveco", "Volvo", "Ford", "Mercedes", "Scania" };

    /// <summary>
    /// "Refrigerated " ends in a space, as it does in CargoTexts; trimming it would change the name
    /// that ownership is looked up by.
    /// </summary>
    public static readonly string[] TrailerNames =
    {
        "CurtainSide", "Container", "FoodTank", "CementTank", "Refrigerated ", "Woods",
        "FlatBed", "CarTransporter", "OpenTop", "Gooseneck", "Tipper", "Overweight",
    };

    protected override void OnEnable()
    {
        int trucks = Owned(TruckNames), trailers = Owned(TrailerNames);
        Set("Content/Name", Prefs.Player);
        // Shown as owned out of the array's length, such as "2/7" for two trucks.
        Set("Content/Vals/TrucksVal", trucks + "/" + TruckNames.Length);
        Set("Content/Vals/TrailersVal", trailers + "/" + TrailerNames.Length);
        Set("Content/Vals/JobsVal", Prefs.CompetedJobs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("Content/Vals/MoneyEarnedVal", RuvoTools.MoneyStr(Prefs.MoneyEarnt));
        Set("Content/Vals/MoneySpentVal", RuvoTools.MoneyStr(Prefs.MoneySpent));
        Set("Content/Vals/DistanceDrivenVal", RuvoTools.NumberStr(Prefs.DistanceDriven) + " KM");
        Set("Content/Xp", Prefs.Xp + " / " + Prefs.XpToLevelUp + " XP");
        Set("Content/Lvl", "Lvl " + Prefs.Level);
    }

    private static int Owned(string[] names)
    {
        int n = 0;
        foreach (var name in names)
        {
            if (Prefs.GetTruckBought(name)) n++;
        }
        return n;
    }

    private void Set(string path, string value)
    {
        // A label missing from the page is skipped and the others are still written.
        if (Transform.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }
}
