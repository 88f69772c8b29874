using System.Globalization;
using Longhaul.Engine;

namespace Longhaul.Game.Core;

/// <summary>The game's rules for money and number texts and the experience curve (static members only).</summary>
public class RuvoTools : Behaviour
{
    /// <summary>"€ " and the amount in the player's own number format; whole euros unless asked for cents.</summary>
    public static string MoneyStr(float val, bool showDecimal = false)
    {
        if (val == 0f) return "€ 0,00";
        var culture = CultureInfo.CurrentCulture;
        // "n2", not the locale's default "n": on ICU systems that default is three decimals, and the
        // rate of the job list must always show cents.
        return showDecimal
            ? "€ " + string.Format(culture, "{0:n2}", val)
            : "€ " + Whole(val, culture);
    }

    /// <summary>A quantity with digit groups and no decimals.</summary>
    public static string NumberStr(float val)
    {
        if (val == 0f) return "0,00";
        return Whole(val, CultureInfo.CurrentCulture);
    }

    // "#,#" keeps only seven significant digits of a float (12345678 would show as 12,345,680);
    // widened to double, every digit of the float's exact value is shown.
    private static string Whole(float val, CultureInfo culture) => string.Format(culture, "{0:#,#}", (double)val);

    /// <summary>Experience needed to pass from level lvl to the next.</summary>
    public static int XpToLevelUp(int lvl) => 200 * lvl + 800;
}
