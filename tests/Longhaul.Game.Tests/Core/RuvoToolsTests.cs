/*
 * Pins the exact text of money and number formatting under three cultures, and the experience
 * needed per level. The formatters take no culture argument, so the tests switch the thread's
 * current culture through InCulture around each call and compare whole strings, separators
 * included.
 */
using System.Globalization;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

public class RuvoToolsTests
{
    /// <summary>
    /// Runs f with the current culture swapped and puts the old one back in a finally block, so a
    /// throwing formatter cannot leave its culture behind for later tests on the thread.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> f)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return f();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Zero is a fixed text with a comma, even in en-US. Halves round away from zero, so 2.5 gives
    /// 3. The large rows need every digit kept: 10000005 has eight, more than a float's usual
    /// seven. The literal 16777215.5f is already 16777216 as a float, since floats of that size are
    /// one apart.
    /// </summary>
    [Theory]
    // value, en-US, de-DE, tr-TR: whole euros.
    [InlineData(0f, "€ 0,00", "€ 0,00", "€ 0,00")]
    [InlineData(0.4f, "€ ", "€ ", "€ ")]
    [InlineData(1234.6f, "€ 1,235", "€ 1.235", "€ 1.235")]
    [InlineData(-250f, "€ -250", "€ -250", "€ -250")]
    [InlineData(12.345f, "€ 12", "€ 12", "€ 12")]
    [InlineData(2.5f, "€ 3", "€ 3", "€ 3")]
    [InlineData(1234567f, "€ 1,234,567", "€ 1.234.567", "€ 1.234.567")]
    [InlineData(12345678f, "€ 12,345,678", "€ 12.345.678", "€ 12.345.678")]
    [InlineData(10000005f, "€ 10,000,005", "€ 10.000.005", "€ 10.000.005")]
    [InlineData(-10000005f, "€ -10,000,005", "€ -10.000.005", "€ -10.000.005")]
    [InlineData(123456792f, "€ 123,456,792", "€ 123.456.792", "€ 123.456.792")]
    [InlineData(16777215.5f, "€ 16,777,216", "€ 16.777.216", "€ 16.777.216")]
    public void MoneyTextInWholeEuros(float value, string en, string de, string tr)
    {
        Assert.Equal(en, InCulture("en-US", () => RuvoTools.MoneyStr(value)));
        Assert.Equal(de, InCulture("de-DE", () => RuvoTools.MoneyStr(value)));
        Assert.Equal(tr, InCulture("tr-TR", () => RuvoTools.MoneyStr(value)));
        // Leaving out the second argument must give the same text as passing false.
        Assert.Equal(en, InCulture("en-US", () => RuvoTools.MoneyStr(value, false)));
    }

    /// <summary>
    /// With cents, 0.4 shows as 0.40 and 12.345 rounds up to 12.35, while zero keeps its comma in
    /// each culture.
    /// </summary>
    [Theory]
    [InlineData(0f, "€ 0,00", "€ 0,00", "€ 0,00")]
    [InlineData(0.4f, "€ 0.40", "€ 0,40", "€ 0,40")]
    [InlineData(1234.6f, "€ 1,234.60", "€ 1.234,60", "€ 1.234,60")]
    [InlineData(-250f, "€ -250.00", "€ -250,00", "€ -250,00")]
    [InlineData(12.345f, "€ 12.35", "€ 12,35", "€ 12,35")]
    public void MoneyTextWithCents(float value, string en, string de, string tr)
    {
        Assert.Equal(en, InCulture("en-US", () => RuvoTools.MoneyStr(value, true)));
        Assert.Equal(de, InCulture("de-DE", () => RuvoTools.MoneyStr(value, true)));
        Assert.Equal(tr, InCulture("tr-TR", () => RuvoTools.MoneyStr(value, true)));
    }

    /// <summary>
    /// Same rounding and grouping as whole euros, without the euro sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0,00", "0,00", "0,00")]
    [InlineData(0.4f, "", "", "")]
    [InlineData(1234.6f, "1,235", "1.235", "1.235")]
    [InlineData(-250f, "-250", "-250", "-250")]
    [InlineData(12.345f, "12", "12", "12")]
    [InlineData(12345678f, "12,345,678", "12.345.678", "12.345.678")]
    [InlineData(10000005f, "10,000,005", "10.000.005", "10.000.005")]
    [InlineData(2.5f, "3", "3", "3")]
    public void NumberText(float value, string en, string de, string tr)
    {
        Assert.Equal(en, InCulture("en-US", () => RuvoTools.NumberStr(value)));
        Assert.Equal(de, InCulture("de-DE", () => RuvoTools.NumberStr(value)));
        Assert.Equal(tr, InCulture("tr-TR", () => RuvoTools.NumberStr(value)));
    }

    /// <summary>
    /// The rows fit 800 + 200 * level: level 10 needs 800 + 2000 = 2800.
    /// </summary>
    [Theory]
    [InlineData(0, 800)]
    [InlineData(1, 1000)]
    [InlineData(2, 1200)]
    [InlineData(10, 2800)]
    [InlineData(50, 10800)]
    public void ExperienceNeededForTheNextLevel(int level, int xp)
    {
        Assert.Equal(xp, RuvoTools.XpToLevelUp(level));
        using var t = new GameTestHost();
        // The preference must work from the level just stored and agree with the direct
        // calculation.
        Prefs.Level = level;
        Assert.Equal(xp, Prefs.XpToLevelUp);
    }
}
