/*
 * Checks that Prefs gives the right defaults, keeps what is written across a restart, and stores
 * it under the expected keys. Two tables drive the general tests: Properties says how to read and
 * write each value, and FreshInstallDefaults what it is before any write. The other tests look
 * behind Prefs, reading or seeding ObscuredPrefs and the plain PlayerPrefs directly by key. They
 * cover the values kept per truck, older plain values that move over on first read, the ownership
 * records and allocation-free reads.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Tests.Core;

/// <summary>
/// A saved property needs an entry in both tables below, under the same name, or the coverage test
/// fails. Values travel through them boxed and the setters cast them straight back, so an entry
/// must have the property's exact type: 0 in place of 0f would throw when unboxed as a float.
/// </summary>
public class PrefsTests
{
    /// <summary>Every saved property by name: how to read it, a non-default value and how to write it.</summary>
    private static readonly Dictionary<string, (Func<object> Get, Action<object> Set, object Other)> Properties = new()
    {
        ["Player"] = (() => Prefs.Player, v => Prefs.Player = (string)v, "Zeynep"),
        ["IsTrailerContacted"] = (() => Prefs.IsTrailerContacted, v => Prefs.IsTrailerContacted = (bool)v, true),
        ["LastPosition"] = (() => Prefs.LastPosition, v => Prefs.LastPosition = (Vector3)v, new Vector3(1.5f, -2f, 3000.25f)),
        ["LastRotation"] = (() => Prefs.LastRotation, v => Prefs.LastRotation = (Quaternion)v, new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
        ["LastTrailerRotation"] = (() => Prefs.LastTrailerRotation, v => Prefs.LastTrailerRotation = (Quaternion)v, new Quaternion(0, 0.7071f, 0, 0.7071f)),
        ["Level"] = (() => Prefs.Level, v => Prefs.Level = (int)v, 7),
        ["Xp"] = (() => Prefs.Xp, v => Prefs.Xp = (int)v, 450),
        ["Money"] = (() => Prefs.Money, v => Prefs.Money = (float)v, 12345.67f),
        ["FirstRun"] = (() => Prefs.FirstRun, v => Prefs.FirstRun = (bool)v, false),
        ["CurrentTruck"] = (() => Prefs.CurrentTruck, v => Prefs.CurrentTruck = (string)v, "Scania"),
        ["Time"] = (() => Prefs.Time, v => Prefs.Time = (long)v, 638452368000000000L),
        ["CurrentCity"] = (() => Prefs.CurrentCity, v => Prefs.CurrentCity = (string)v, "Istanbul"),
        ["NavPercentage"] = (() => Prefs.NavPercentage, v => Prefs.NavPercentage = (string)v, "RoadA:True:812,5|RoadB:False:640|"),
        ["CompetedJobs"] = (() => Prefs.CompetedJobs, v => Prefs.CompetedJobs = (int)v, 12),
        ["DistanceDriven"] = (() => Prefs.DistanceDriven, v => Prefs.DistanceDriven = (int)v, 5400),
        ["MoneyEarnt"] = (() => Prefs.MoneyEarnt, v => Prefs.MoneyEarnt = (float)v, 99000.5f),
        ["MoneySpent"] = (() => Prefs.MoneySpent, v => Prefs.MoneySpent = (float)v, 45000f),
        ["Quality"] = (() => Prefs.Quality, v => Prefs.Quality = (string)v, "Low"),
        ["Shadows"] = (() => Prefs.Shadows, v => Prefs.Shadows = (string)v, "Off"),
        ["Grass"] = (() => Prefs.Grass, v => Prefs.Grass = (string)v, "Off"),
        ["ColorGrading"] = (() => Prefs.ColorGrading, v => Prefs.ColorGrading = (bool)v, true),
        ["Bloom"] = (() => Prefs.Bloom, v => Prefs.Bloom = (bool)v, true),
        ["Audio"] = (() => Prefs.Audio, v => Prefs.Audio = (float)v, 0.25f),
        ["Sensitivity"] = (() => Prefs.Sensitivity, v => Prefs.Sensitivity = (float)v, 0.8f),
        ["Resolution"] = (() => Prefs.Resolution, v => Prefs.Resolution = (float)v, 2f),
        ["Controller"] = (() => Prefs.Controller, v => Prefs.Controller = (int)v, 0),
        ["Gear"] = (() => Prefs.Gear, v => Prefs.Gear = (string)v, "Manual"),
        ["Camera"] = (() => Prefs.Camera, v => Prefs.Camera = (int)v, 0),
        ["TrailerDamage"] = (() => Prefs.TrailerDamage, v => Prefs.TrailerDamage = (float)v, 0.4f),
        ["TruckDamage"] = (() => Prefs.TruckDamage, v => Prefs.TruckDamage = (float)v, 0.3f),
        ["Fuel"] = (() => Prefs.Fuel, v => Prefs.Fuel = (float)v, 0.05f),
        ["TruckTopColor"] = (() => Prefs.TruckTopColor, v => Prefs.TruckTopColor = (string)v, "Blue"),
        ["TruckBottomColor"] = (() => Prefs.TruckBottomColor, v => Prefs.TruckBottomColor = (string)v, "Grey"),
        ["TruckMiddleItem"] = (() => Prefs.TruckMiddleItem, v => Prefs.TruckMiddleItem = (int)v, 3),
        ["TruckBottomItem"] = (() => Prefs.TruckBottomItem, v => Prefs.TruckBottomItem = (int)v, 2),
        ["TruckTopItem"] = (() => Prefs.TruckTopItem, v => Prefs.TruckTopItem = (int)v, 5),
        ["Job.Name"] = (() => Prefs.Job.Name, v => Prefs.Job.Name = (string)v, "CurtainSide"),
        ["Job.JobID"] = (() => Prefs.Job.JobID, v => Prefs.Job.JobID = (int)v, 4711),
        ["Job.From"] = (() => Prefs.Job.From, v => Prefs.Job.From = (string)v, "Ankara"),
        ["Job.To"] = (() => Prefs.Job.To, v => Prefs.Job.To = (string)v, "Izmir"),
        ["Job.Reward"] = (() => Prefs.Job.Reward, v => Prefs.Job.Reward = (float)v, 8250.5f),
        ["Job.Km"] = (() => Prefs.Job.Km, v => Prefs.Job.Km = (int)v, 580),
        ["Job.Time"] = (() => Prefs.Job.Time, v => Prefs.Job.Time = (long)v, 638452368000000001L),
    };

    /// <summary>
    /// The literal suffixes matter because the values are boxed: Time is a long and needs 0L, while
    /// MoneyEarnt is a float and needs 0f.
    /// </summary>
    public static TheoryData<string, object> FreshInstallDefaults() => new()
    {
        { "Player", "Guest" }, { "IsTrailerContacted", false }, { "LastPosition", Vector3.Zero },
        { "LastRotation", Quaternion.Identity }, { "LastTrailerRotation", Quaternion.Identity },
        { "Level", 1 }, { "Xp", 0 }, { "Money", 1000f }, { "FirstRun", true }, { "CurrentTruck", "Renault" },
        { "Time", 0L }, { "CurrentCity", "" }, { "NavPercentage", "" }, { "CompetedJobs", 0 }, { "DistanceDriven", 0 },
        { "MoneyEarnt", 0f }, { "MoneySpent", 0f }, { "Quality", "High" }, { "Shadows", "On" }, { "Grass", "On" },
        { "ColorGrading", false }, { "Bloom", false }, { "Audio", 1f }, { "Sensitivity", 0f }, { "Resolution", 1.5f },
        { "Controller", 2 }, { "Gear", "Auto" }, { "Camera", 1 }, { "TrailerDamage", 1f },
        { "TruckDamage", 1f }, { "Fuel", 1f }, { "TruckTopColor", "Red" }, { "TruckBottomColor", "Red" },
        { "TruckMiddleItem", 0 }, { "TruckBottomItem", 0 }, { "TruckTopItem", 0 },
        { "Job.Name", "" }, { "Job.JobID", 0 }, { "Job.From", "" }, { "Job.To", "" }, { "Job.Reward", 1f },
        { "Job.Km", 0 }, { "Job.Time", 0L },
    };

    [Theory]
    [MemberData(nameof(FreshInstallDefaults))]
    public void AFreshInstallationReadsTheDefaults(string property, object expected)
    {
        using var t = new GameTestHost();
        Assert.Equal(expected, Properties[property].Get());
        // Level starts at 1, and the threshold is 200 * level + 800, so 200 + 800 = 1000.
        Assert.Equal(1000, Prefs.XpToLevelUp);
    }

    /// <summary>
    /// Sorting both key lists makes a name missing from either table show up. The second check
    /// matters for the restart test: a value equal to its default would seem to survive even if it
    /// had never been saved.
    /// </summary>
    [Fact]
    public void EveryPropertyIsCoveredAndItsOtherValueDiffersFromTheDefault()
    {
        var defaults = new Dictionary<string, object>();
        foreach (var row in FreshInstallDefaults()) defaults[(string)row[0]] = row[1];
        Assert.Equal(Properties.Keys.Order(), defaults.Keys.Order());
        foreach (var (name, p) in Properties) Assert.NotEqual(defaults[name], p.Other);
    }

    [Fact]
    public void EverythingWrittenSurvivesDisposingTheHostAndStartingANewOne()
    {
        using var t = new GameTestHost();
        // Per-truck values first: they follow the truck, which is switched last.
        foreach (var (name, p) in Properties)
        {
            // The per-truck values written here land on Renault, the default truck. CurrentTruck
            // is skipped because switching in the middle of the loop would spread them over two
            // trucks.
            if (name != "CurrentTruck") p.Set(p.Other);
        }
        Prefs.SetTruckBought("Volvo");
        Prefs.SetBoughtTopItem("Volvo", 2);
        // A per-truck key is a fixed prefix followed by the truck's name, so Renault's fuel can be
        // read directly after the switch to Scania.
        string renaultFuelKey = "f33o495959ldsall3Renault";
        Prefs.CurrentTruck = "Scania";
        // Scania has none of the per-truck values yet. They are written again so that the loop
        // after the restart, which reads the current truck, finds the values from the table.
        Prefs.Fuel = 0.05f;
        Prefs.TruckDamage = 0.3f;
        Prefs.TruckTopColor = "Blue";
        Prefs.TruckBottomColor = "Grey";
        Prefs.TruckMiddleItem = 3;
        Prefs.TruckBottomItem = 2;
        Prefs.TruckTopItem = 5;

        t.Reopen();

        // The message names the property, which a bare failure inside the loop would not reveal.
        foreach (var (name, p) in Properties) Assert.True(Equals(p.Other, p.Get()), $"{name}: {p.Get()} instead of {p.Other}");
        Assert.True(Prefs.GetTruckBought("Volvo"));
        Assert.True(Prefs.GetBoughtTopItem("Volvo", 2));
        // Renault's fuel from the first loop must still be there although Scania is current; the
        // fallback of -1 would expose a missing entry.
        Assert.Equal(0.05f, ObscuredPrefs.GetFloat(renaultFuelKey, -1));
        // The table sets level 7, so the threshold is 200 * 7 + 800 = 2200.
        Assert.Equal(200 * 7 + 800, Prefs.XpToLevelUp);

        // Nothing of it is readable in the file.
        var bytes = File.ReadAllBytes(t.DatabasePath);
        // These texts were all written above as the player's name, a city, a job name and part of
        // the navigation text. The raw file is searched for their UTF-8 bytes, and -1 means not
        // found.
        foreach (var secret in new[] { "Zeynep", "Istanbul", "CurtainSide", "RoadA" })
        {
            Assert.Equal(-1, bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(secret)));
        }
    }

    /// <summary>
    /// Zero is the delicate case: reading it as "nothing saved" would hand the player the default
    /// 1000 again. Negative amounts must not be clamped either.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-250.5f)]
    [InlineData(1000f)]
    public void MoneyReadsWhatWasWrittenEvenZero(float money)
    {
        using var t = new GameTestHost();
        Prefs.Money = money;
        Assert.Equal(money, Prefs.Money);
        t.Reopen();
        Assert.Equal(money, Prefs.Money);
    }

    /// <summary>
    /// Renault is the current truck at first. Switching to Volvo must show defaults, not Renault's
    /// values, and each truck's values must be back when it becomes current again.
    /// </summary>
    [Fact]
    public void PerTruckValuesFollowTheCurrentTruckAndTheOtherTrucksStayStored()
    {
        using var t = new GameTestHost();
        Prefs.Fuel = 0.25f;
        Prefs.TruckDamage = 0.5f;
        Prefs.TruckTopColor = "Blue";
        Prefs.TruckTopItem = 4;

        Prefs.CurrentTruck = "Volvo";
        Assert.Equal(1f, Prefs.Fuel);
        Assert.Equal(1f, Prefs.TruckDamage);
        Assert.Equal("Red", Prefs.TruckTopColor);
        Assert.Equal(0, Prefs.TruckTopItem);
        Prefs.Fuel = 0.75f;

        // Reads the entries by their full keys, prefix plus truck name, to show that Renault's
        // were left alone while Volvo's fuel got an entry of its own.
        Assert.Equal(0.25f, ObscuredPrefs.GetFloat("f33o495959ldsall3Renault", -1));
        Assert.Equal(0.5f, ObscuredPrefs.GetFloat("sdm33433mrikelmRenault", -1));
        Assert.Equal("Blue", ObscuredPrefs.GetString("sdm33433clrmrikelmRenault", "?"));
        Assert.Equal(4, ObscuredPrefs.GetInt("tot3sx33clrmrikelbmRenault", -1));
        Assert.Equal(0.75f, ObscuredPrefs.GetFloat("f33o495959ldsall3Volvo", -1));

        // A truck name built at run time (a different string instance) finds the same values.
        Prefs.CurrentTruck = new string("Renault".AsSpan());
        // This is a guard for any caching by truck name: comparing references instead of text
        // would miss here.
        Assert.Equal(0.25f, Prefs.Fuel);
        Assert.Equal("Blue", Prefs.TruckTopColor);
        Prefs.CurrentTruck = "Volvo";
        Assert.Equal(0.75f, Prefs.Fuel);
    }

    /// <summary>
    /// The comparison is exact: another letter case, a trailing space or the word "true" all count
    /// as off.
    /// </summary>
    [Theory]
    [InlineData("On", true)]
    [InlineData("on", false)]
    [InlineData("ON", false)]
    [InlineData("Off", false)]
    [InlineData("On ", false)]
    [InlineData("", false)]
    [InlineData("true", false)]
    public void ColorGradingAndBloomAreTrueOnlyForTheExactTextOn(string stored, bool expected)
    {
        using var t = new GameTestHost();
        // Seeds the store directly, because the bool setters write only On or Off and could not
        // produce the other texts.
        ObscuredPrefs.SetString("seklsln34x44", stored);
        ObscuredPrefs.SetString("seklsln34x4blm4", stored);
        Assert.Equal(expected, Prefs.ColorGrading);
        Assert.Equal(expected, Prefs.Bloom);
    }

    /// <summary>
    /// The two settings always get opposite values and are then swapped, so a mix-up of their keys
    /// or a fixed result would fail one of the checks.
    /// </summary>
    [Fact]
    public void ColorGradingAndBloomAreWrittenAsOnAndOff()
    {
        using var t = new GameTestHost();
        Prefs.ColorGrading = true;
        Prefs.Bloom = false;
        Assert.Equal("On", ObscuredPrefs.GetString("seklsln34x44", "?"));
        Assert.Equal("Off", ObscuredPrefs.GetString("seklsln34x4blm4", "?"));
        Prefs.ColorGrading = false;
        Prefs.Bloom = true;
        Assert.Equal("Off", ObscuredPrefs.GetString("seklsln34x44", "?"));
        Assert.Equal("On", ObscuredPrefs.GetString("seklsln34x4blm4", "?"));
    }

    /// <summary>
    /// A colour may still lie in plain PlayerPrefs. The first read of it finds no obscured value,
    /// returns the plain one, stores it obscured and deletes the plain entry. Only the key that is
    /// read moves, for the current truck alone.
    /// </summary>
    [Fact]
    public void ASeededPlainColourIsReadThroughAndMovedIntoTheObscuredStore()
    {
        using var t = new GameTestHost();
        PlayerPrefs.SetString("sdm33433clrmrikelmScania", "Blue");
        PlayerPrefs.SetString("sdm33433clrmrikelbmScania", "Blue");
        // Reading another truck's colour leaves Scania's seed alone.
        Assert.Equal("Red", Prefs.TruckTopColor);
        Assert.True(PlayerPrefs.HasKey("sdm33433clrmrikelmScania"));

        Prefs.CurrentTruck = "Scania";
        Assert.Equal("Blue", Prefs.TruckTopColor);
        Assert.False(PlayerPrefs.HasKey("sdm33433clrmrikelmScania"));
        Assert.True(ObscuredPrefs.HasKey("sdm33433clrmrikelmScania"));
        Assert.True(PlayerPrefs.HasKey("sdm33433clrmrikelbmScania"), "only the colour that was read moves");

        // A later plain write under the same key no longer wins over the obscured value.
        PlayerPrefs.SetString("sdm33433clrmrikelmScania", "Green");
        // The obscured value is looked up first, so Blue stays although the plain store now says
        // Green.
        Assert.Equal("Blue", Prefs.TruckTopColor);

        t.Reopen();
        Assert.Equal("Blue", Prefs.TruckTopColor);
        // The bottom colour is read for the first time here, after a restart, so this is where its
        // plain entry moves over.
        Assert.Equal("Blue", Prefs.TruckBottomColor);
        Assert.False(PlayerPrefs.HasKey("sdm33433clrmrikelbmScania"));
    }

    /// <summary>
    /// Each row holds a label, a seed for the plain store, a read through the obscured store, the
    /// value expected from it, and the fallback for a value of another type. Bool and long are
    /// seeded as plain ints: 1 reads as true, and 77 as 77L.
    /// </summary>
    public static TheoryData<string, Action<string>, Func<string, object>, object, object> PlainFallbacks() => new()
    {
        { "int", k => PlayerPrefs.SetInt(k, 42), k => ObscuredPrefs.GetInt(k, -1), 42, -1 },
        { "float", k => PlayerPrefs.SetFloat(k, 2.5f), k => ObscuredPrefs.GetFloat(k, -1f), 2.5f, -1f },
        { "string", k => PlayerPrefs.SetString(k, "Orange"), k => ObscuredPrefs.GetString(k, "?"), "Orange", "?" },
        { "bool from int", k => PlayerPrefs.SetInt(k, 1), k => ObscuredPrefs.GetBool(k, false), true, false },
        { "long from int", k => PlayerPrefs.SetInt(k, 77), k => ObscuredPrefs.GetLong(k, -1), 77L, -1L },
    };

    /// <summary>
    /// The first read takes the plain value and removes it. The second read can then succeed only
    /// from the obscured store, which proves that the value was moved and not just passed through.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainFallbacks))]
    public void APlainValueOfTheReadTypeMovesOverAndOneOfAnotherTypeStays(string what, Action<string> seed, Func<string, object> read, object moved, object fallback)
    {
        using var t = new GameTestHost();
        seed("k");
        Assert.True(Equals(moved, read("k")), what);
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.True(Equals(moved, read("k")), what);

        // Plain text read as a number (or a number read as text) is not this value: it stays where it is.
        if (moved is string) PlayerPrefs.SetInt("m", 5);
        else PlayerPrefs.SetString("m", "5");
        // The text "5" would parse as a number, yet a numeric read must return its fallback and
        // must not delete the entry.
        Assert.True(Equals(fallback, read("m")), what);
        Assert.True(PlayerPrefs.HasKey("m"));
    }

    /// <summary>
    /// The labels must match those in the test's own list exactly, because that list decides by
    /// name which record is expected to be set.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>[]> OwnershipRecords() => new()
    {
        { "roof", () => Prefs.SetBoughtTopItem("Daf", 3), new Func<bool>[] { () => Prefs.GetBoughtTopItem("Daf", 3) } },
        { "middle", () => Prefs.SetBoughtMiddleItem("Daf", 3), new Func<bool>[] { () => Prefs.GetBoughtMiddleItem("Daf", 3) } },
        { "bottom", () => Prefs.SetBoughtBottomItem("Daf", 3), new Func<bool>[] { () => Prefs.GetBoughtBottomItem("Daf", 3) } },
        { "truck", () => Prefs.SetTruckBought("Daf"), new Func<bool>[] { () => Prefs.GetTruckBought("Daf") } },
    };

    /// <summary>
    /// Buys one thing and reads all four records: only the one whose name equals the label may be
    /// true. The later checks use 33 and 30 beside the bought 3, since the item number is built
    /// into the key and a loose match on its digits would confuse them.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnershipRecords))]
    public void OwnershipRecordsAreIndependent(string what, Action buy, Func<bool>[] bought)
    {
        using var t = new GameTestHost();
        buy();
        var all = new (string Name, Func<bool> Read)[]
        {
            ("roof", () => Prefs.GetBoughtTopItem("Daf", 3)),
            ("middle", () => Prefs.GetBoughtMiddleItem("Daf", 3)),
            ("bottom", () => Prefs.GetBoughtBottomItem("Daf", 3)),
            ("truck", () => Prefs.GetTruckBought("Daf")),
        };
        foreach (var (name, read) in all) Assert.Equal(name == what, read());
        Assert.True(bought[0]());
        // Another item number, another truck and the same item of the same kind elsewhere are not bought.
        Assert.False(Prefs.GetBoughtTopItem("Daf", 33));
        Assert.False(Prefs.GetBoughtTopItem("Volvo", 3));
        Assert.False(Prefs.GetBoughtMiddleItem("Daf", 30));
        Assert.False(Prefs.GetTruckBought("Volvo"));
    }

    /// <summary>
    /// Names and item numbers are embedded in the keys, so changing how they are put together would
    /// make players lose what they bought. The keys of a truck and of its middle item differ only
    /// in the number: without one it is the truck, with 12 it is item 12.
    /// </summary>
    [Fact]
    public void TheOwnershipKeysAreTheSavedGameOnes()
    {
        using var t = new GameTestHost();
        Prefs.SetTruckBought("Iveco");
        Prefs.SetBoughtMiddleItem("Iveco", 12);
        Prefs.SetBoughtBottomItem("Iveco", 1);
        Prefs.SetBoughtTopItem("Iveco", 7);
        Assert.True(ObscuredPrefs.GetBool("ac3xap34Ivecoaasd334"));
        Assert.True(ObscuredPrefs.GetBool("ac3xap34Ivecoa12asd334"));
        Assert.True(ObscuredPrefs.GetBool("acbx3xap34Ivecos1acbx3xap34"));
        Assert.True(ObscuredPrefs.GetBool("a23sc3xap34Ivecoa7a23sc3xap34"));
    }

    /// <summary>
    /// Covers per-truck values as well, such as Fuel and TruckTopItem, whose keys contain the
    /// truck's name: joining that string again on each read would allocate and fail the test.
    /// </summary>
    [Fact]
    public void NumericReadsAllocateNothing()
    {
        using var t = new GameTestHost();
        Prefs.Money = 5;
        Prefs.Fuel = 0.5f;
        double sum = 0;
        // Adding everything into sum keeps the reads in use. The function is called directly and
        // not through a delegate, so its captured variable does not need a heap object.
        void ReadAll()
        {
            sum += Prefs.Money + Prefs.Fuel + Prefs.TruckDamage + Prefs.Level + Prefs.Xp + Prefs.Time + Prefs.Job.JobID
                + (Prefs.IsTrailerContacted ? 1 : 0) + (Prefs.ColorGrading ? 1 : 0) + Prefs.LastPosition.X + Prefs.LastRotation.W
                + Prefs.XpToLevelUp + Prefs.TruckTopItem;
        }
        // The warm-up rounds let one-time costs, such as caches filled on first use, happen before
        // anything is measured.
        for (int i = 0; i < 10; i++) ReadAll();
        // The quietest of three windows: a read that allocates shows in every one; a one-off of the
        // runtime on a busy machine lands in one at most.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            // The counter covers only this thread, so work on other threads does not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) ReadAll();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One window without any allocation is enough to pass; if it fails, the message lists the
        // bytes for all three.
        Assert.True(windows.Min() == 0, "bytes per 1000 reads: " + string.Join(", ", windows));
        Assert.True(sum > 0);
    }
}
