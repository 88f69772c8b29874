/*
 * Checks the soak's two judges and its command-line option. The save comparison is driven by
 * writing known values through the game, altering the database file beneath it, then asking for
 * the differences while the game still holds its own values. The growth judge is fed made-up
 * figures from before and after, placed just inside or just outside each tolerance. Both judges
 * return lists of text, so the tests look at how an entry begins and allow no second entry.
 */
using Longhaul.Engine;
using Longhaul.Game.Automation;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Tests.Soak;

/// <summary>The soak's judges: the saved game read back against the game, and the growth allowed after the first delivery.</summary>
public class SoakChecksTests
{
    /// <summary>How the file is changed behind the game's back after the game wrote its values.</summary>
    public enum Tamper { None, PlainChanged, PlainAdded, SealedRemoved }

    [Theory]
    [InlineData(Tamper.None, null)]
    [InlineData(Tamper.PlainChanged, "Score: held Int 120, saved Int 7")]
    [InlineData(Tamper.PlainAdded, "Stray: held nothing, saved String left behind")]
    [InlineData(Tamper.SealedRemoved, "Cash: held ")]
    public void TheSavedGameReadBackIsComparedWithWhatTheGameHolds(Tamper tamper, string? expected)
    {
        using var h = new GameTestHost();
        h.Host.Run(() =>
        {
            PlayerPrefs.SetInt("Score", 120);
            PlayerPrefs.SetString("Name", "Ann");
            ObscuredPrefs.SetFloat("Cash", 2500.5f);
            ObscuredPrefs.SetBool("Owned", true);
        });
        // The file is changed through a second opening of the database, so the values the running
        // game holds stay as set above: a changed Score is 7 in the file and still 120 in the
        // game.
        using (var db = KeyValueDatabase.Open(h.DatabasePath, (_, _) => { }, recover: false))
        {
            switch (tamper)
            {
                case Tamper.PlainChanged: db.Table(PrefsState.TableName).Put("Score", (int)PrefKind.Int, 7L); break;
                case Tamper.PlainAdded: db.Table(PrefsState.TableName).Put("Stray", (int)PrefKind.String, "left behind"); break;
                case Tamper.SealedRemoved: db.Table(ObscuredStore.TableName).Delete("Cash"); break;
            }
            db.Flush();
        }

        var found = h.Host.Run(() => SoakSaveCheck.Differences(out _));

        if (expected is null) Assert.Empty(found);
        else Assert.Contains(found, d => d.StartsWith(expected, StringComparison.Ordinal));
        // One tampering may give at most one entry, so values left alone, such as Name and Owned,
        // must not be reported beside it.
        Assert.True(found.Count <= 1, string.Join("; ", found));
    }

    /// <summary>
    /// Shifting left by 20 turns megabytes into bytes, so 100 becomes 104,857,600. The remaining
    /// figures stay at zero and equal on both sides.
    /// </summary>
    private static SoakFigures Figures(long managedMb, long residentMb, int objects) =>
        new(managedMb << 20, residentMb << 20, objects, 0, 0, 0, 0, 0, 0);

    [Theory]
    // Within the larger of 10 % and 8 MB managed, 10 % and 32 MB resident, 0.5 % and 40 objects.
    [InlineData(100, 200, 1000, 109, 231, 1040, "")]
    [InlineData(100, 200, 1000, 90, 150, 900, "")]
    [InlineData(100, 200, 1000, 111, 200, 1000, "managed")]
    [InlineData(50, 200, 1000, 59, 200, 1000, "managed")]
    [InlineData(100, 400, 1000, 100, 441, 1000, "resident")]
    [InlineData(100, 200, 1000, 100, 200, 1041, "live objects")]
    [InlineData(100, 200, 100000, 100, 200, 100490, "")]
    [InlineData(100, 200, 100000, 100, 200, 100510, "live objects")]
    public void GrowthBeyondTheToleranceAfterTheFirstDeliveryIsAFault(long m0, long r0, int o0, long m1, long r1, int o1, string grown)
    {
        // The larger allowance decides: from 50 MB managed, 10 % is 5 MB, so 8 MB applies and
        // growth of 9 MB fails. From 100,000 objects, 0.5 % is 500, so 490 more pass and 510 more
        // do not.
        var found = SoakResult.Growth(Figures(m0, r0, o0), Figures(m1, r1, o1), new SoakOptions());
        if (grown.Length == 0) Assert.Empty(found);
        else Assert.Contains(found, f => f.StartsWith(grown, StringComparison.Ordinal));
        Assert.True(found.Count <= 1, string.Join("; ", found));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("soon")]
    public void TheSoakNeedsAPositiveNumberOfMinutes(string minutes)
    {
        var e = Assert.Throws<FormatException>(() => Longhaul.CommandLine.Parse(["--soak", minutes]));
        Assert.Contains("--soak", e.Message);
    }
}
