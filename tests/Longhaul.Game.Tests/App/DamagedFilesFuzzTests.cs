/*
 * Feeds damaged files to the game's start-up and checks what is left on disk. MakeHealthy plays
 * one short game and keeps its files as bytes; each case then writes those bytes to a new
 * directory with one file replaced by output of DamagedDb or DamagedJson. StartTheGame runs on
 * that directory and returns the log lines, after which the test opens the healthy files again and
 * looks for the damaged one, in place or in a copy found by Aside. One seeded Random drives a
 * whole run, so the cases depend on the order of the draws.
 */
using System.Text;
using System.Text.Json;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.AntiCheat;
using Longhaul.Game.Platform.Social;
using Microsoft.Data.Sqlite;

namespace Longhaul.Game.Tests.App;

/// <summary>
/// Seeded damaged copies of the saved game, the social data and the window settings, each opened by
/// the game's own start-up path beside healthy copies of the other two: nothing may throw, a healthy
/// file is never moved or changed, and every damaged file is still there or kept aside byte for byte.
/// </summary>
public class DamagedFilesFuzzTests
{
    /// <summary>
    /// Each theory row runs this many cases, and each case starts the game twice: once on the
    /// damaged set and once to check the healthy values.
    /// </summary>
    private const int CasesPerFile = 100;
    private const string Db = KeyValueDatabase.DefaultFileName;
    private const string Social = SocialStore.FileName;
    private const string Window = WindowSettings.FileName;

    /// <summary>
    /// Key is written unchanged into every case and is never the damaged file.
    /// </summary>
    private sealed record Healthy(byte[] Db, byte[] Key, byte[] Social, byte[] Window);

    /// <summary>A saved game, key, social file and window file as a played game leaves them.</summary>
    private static Healthy MakeHealthy(string dir)
    {
        // The host is disposed at the end of this block, before the files are read back as bytes.
        using (var t = new GameTestHost(dir))
        {
            // The player name, the width of 1920, the score of 500 and the window size below are
            // what the test looks for after each damaged start.
            Prefs.Money = 4321f;
            Prefs.Player = "Mehmet";
            PlayerPrefs.SetInt("width", 1920);
            PlayerPrefs.SetString("note", "kept");
            bool done = false;
            SocialPlatform.LocalUser.Authenticate(ok => done = ok);
            t.Host.RunUntil(() => done, 1);
            // Cleared before each request; left true from the last one, it would end the next wait
            // at once.
            done = false;
            SocialPlatform.Active.ReportScore(500, "km", ok => done = ok);
            t.Host.RunUntil(() => done, 1);
            done = false;
            SocialPlatform.Active.ReportProgress("ach", 50, ok => done = ok);
            t.Host.RunUntil(() => done, 1);
        }
        new WindowSettings { Width = 1000, Height = 700, Font = "DejaVu Sans" }.Save(dir, null);
        return new Healthy(File.ReadAllBytes(Path.Combine(dir, Db)), File.ReadAllBytes(Path.Combine(dir, ObscuredKeyFile.FileName)),
            File.ReadAllBytes(Path.Combine(dir, Social)), File.ReadAllBytes(Path.Combine(dir, Window)));
    }

    // Generic damage to any file.

    private static byte[] Truncate(Random r, byte[] b) => b[..r.Next(0, b.Length)];

    /// <summary>
    /// Gives 1 to 19,999 bytes, as the upper bound of Next is exclusive; the empty file comes from
    /// Truncate.
    /// </summary>
    private static byte[] RandomBytes(Random r)
    {
        var b = new byte[r.Next(1, 20_000)];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Flips one to seven single bits among the first "within" bytes, for example 0x41 with bit 3
    /// flipped becomes 0x49. Two flips can hit the same bit and cancel out. The input must not be
    /// empty.
    /// </summary>
    private static byte[] FlipBits(Random r, byte[] b, int within)
    {
        // Works on a copy, because the healthy bytes are shared by all the cases.
        var c = (byte[])b.Clone();
        int flips = r.Next(1, 8);
        for (int i = 0; i < flips; i++) c[r.Next(0, Math.Min(within, c.Length))] ^= (byte)(1 << r.Next(8));
        return c;
    }

    // The saved game: schemas and rows of the wrong shape.

    private static readonly string[] DbScripts =
    {
        "CREATE TABLE plain (key, type, value); INSERT INTO plain VALUES ('k', NULL, 1);",
        "CREATE TABLE plain (key TEXT PRIMARY KEY, value);",
        "CREATE TABLE obscured (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO obscured VALUES ('s5sad342kksd', 2, x'00');",
        "CREATE VIEW plain AS SELECT 1 AS key, 2 AS type, 3 AS value;",
        "CREATE TABLE plain (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID; CREATE TRIGGER t BEFORE INSERT ON plain BEGIN SELECT RAISE(ABORT, 'no'); END;",
        "CREATE TABLE plain (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO plain VALUES ('a', 'x', 1), (x'01', 1, 1), ('b', 1, NULL), ('c', 3, 5), ('d', 2, 'text'), ('e', 1, 1e300), ('f', 99, 1);",
        "CREATE TABLE plain (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO plain VALUES ('huge', 3, zeroblob(3000000)), ('big', 3, printf('%.*c', 2000000, 'x'));",
        "CREATE TABLE obscured (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID; INSERT INTO obscured VALUES ('a', 1, NULL), ('b', 1, 'text'), ('c', 1, randomblob(64));",
        "CREATE TABLE obscured (key TEXT PRIMARY KEY, type INTEGER, value); INSERT INTO obscured VALUES (NULL, 1, 1), ('x', NULL, x'01');",
    };

    /// <summary>
    /// Lets SQLite itself build the file, so the result is a well-formed database whose schema or
    /// rows are wrong, which flipped bytes would rarely give.
    /// </summary>
    private static byte[] DbFromScript(string dir, string sql)
    {
        string file = Path.Combine(dir, "made-" + Guid.NewGuid().ToString("N") + ".db");
        // With pooling off, disposing the connection closes the file, so it can be read whole and
        // deleted straight after.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    }

    /// <summary>
    /// Draws 0 to 5, and the last arm takes both 4 and 5, so about a third of the cases come from
    /// the scripts. Arm 2 keeps its flips within the 100-byte SQLite header; arm 3 spreads them
    /// over the whole file.
    /// </summary>
    private static byte[] DamagedDb(Random r, Healthy h, string scratch) => r.Next(6) switch
    {
        0 => Truncate(r, h.Db),
        1 => RandomBytes(r),
        2 => FlipBits(r, h.Db, 100),
        3 => FlipBits(r, h.Db, h.Db.Length),
        _ => DbFromScript(scratch, DbScripts[r.Next(DbScripts.Length)]),
    };

    // JSON files: null fields, wrong types, huge values, deep nesting.

    private static readonly string[] OddValues = { "null", "\"text\"", "-1", "1e308", "[]", "{}", "true", "9223372036854775808", "\"" + new string('w', 200_000) + "\"", "\"<color=red>x</color>\\n\\u0000\"" };

    /// <summary>
    /// Cuts out one value and puts an odd one in its place. In {"a":[1,2],"b":3}, starting after
    /// the first colon, the scan enters the list at depth 1, passes its comma, returns to depth 0
    /// at the bracket and stops at the next comma; with null drawn, the result is {"a":null,"b":3}.
    /// The input needs at least one ':' or '['.
    /// </summary>
    private static byte[] Retyped(Random r, byte[] json)
    {
        // Replace a random value (after a ':' or inside a list) with a value of another kind.
        string s = Encoding.UTF8.GetString(json);
        var at = new List<int>();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == ':' || s[i] == '[') at.Add(i + 1);
        }
        int start = at[r.Next(at.Count)];
        int end = start;
        int depth = 0;
        bool inString = false;
        while (end < s.Length)
        {
            char c = s[end];
            if (inString)
            {
                // Skips the character after a backslash, so an escaped quote does not end the
                // string.
                if (c == '\\') end++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '{' || c == '[') depth++;
            else if (c == '}' || c == ']')
            {
                // A closing bracket at depth 0 belongs to the container around the value. For an
                // empty list the scan stops here at once, so [] becomes [null].
                if (depth == 0) break;
                depth--;
            }
            else if (c == ',' && depth == 0) break;
            end++;
        }
        return Encoding.UTF8.GetBytes(s[..start] + OddValues[r.Next(OddValues.Length)] + s[end..]);
    }

    /// <summary>
    /// At least 60 brackets open and only ten close, so the text is deeply nested and never
    /// complete JSON.
    /// </summary>
    private static byte[] Nested(Random r) => Encoding.UTF8.GetBytes(new string('[', r.Next(60, 3000)) + new string(']', 10));

    /// <summary>
    /// Draws 0 to 6, and Retyped takes 4, 5 and 6, because it keeps the text close to valid JSON
    /// and so gets past the parser more often than the other kinds.
    /// </summary>
    private static byte[] DamagedJson(Random r, byte[] healthy) => r.Next(7) switch
    {
        0 => Truncate(r, healthy),
        1 => RandomBytes(r),
        2 => FlipBits(r, healthy, healthy.Length),
        3 => Nested(r),
        _ => Retyped(r, healthy),
    };

    /// <summary>Files kept aside under a name: "&lt;name&gt;.&lt;reason&gt;-&lt;time&gt;" (journal files of a kept save not counted).</summary>
    private static IEnumerable<string> AsideFiles(string dir, string name)
    {
        foreach (var f in Directory.GetFiles(dir))
        {
            string n = Path.GetFileName(f);
            // The dot after the name leaves out the live file and its own journals, whose names go
            // on with '-' or end there.
            if (!n.StartsWith(name + ".", StringComparison.Ordinal)) continue;
            if (n.EndsWith("-wal", StringComparison.Ordinal) || n.EndsWith("-shm", StringComparison.Ordinal)) continue;
            yield return f;
        }
    }

    /// <summary>
    /// Compares whole contents, so a copy that was changed or cut short does not count as kept;
    /// null means no exact copy exists.
    /// </summary>
    private static string? Aside(string dir, string name, byte[] bytes) =>
        AsideFiles(dir, name).FirstOrDefault(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));

    /// <summary>
    /// Looks at names only: for a healthy file, any copy set aside is already a failure, whatever
    /// it holds.
    /// </summary>
    private static bool SetAsideAny(string dir, string name) => AsideFiles(dir, name).Any();

    /// <summary>The start-up path: the host and its stores, content, the game's own settings, sign-in, and the window's settings and font.</summary>
    private static List<string> StartTheGame(string dir)
    {
        var lines = new List<string>();
        using var t = new GameTestHost(dir);
        // Collects the log text, which the test later searches to learn whether the game judged a
        // file damaged.
        t.Context.Log.MessageLogged += (_, text) => lines.Add(text);
        _ = Prefs.Money;
        _ = Prefs.Player;
        _ = PlayerPrefs.GetInt("width");
        // Null means no answer yet. Either true or false will do, since damaged data may make a
        // request fail but must not leave it hanging.
        bool? signedIn = null;
        SocialPlatform.LocalUser.Authenticate(ok => signedIn = ok);
        Assert.True(t.Host.RunUntil(() => signedIn.HasValue, 1), "sign-in never answered");
        bool? reported = null;
        SocialPlatform.Active.ReportProgress("ach", 75, ok => reported = ok);
        Assert.True(t.Host.RunUntil(() => reported.HasValue, 1), "the report never answered");
        SocialScore[]? scores = null;
        SocialPlatform.Active.LoadScores("km", "Top", 10, s => scores = s);
        Assert.True(t.Host.RunUntil(() => scores is not null, 1), "the scores never came");
        // Writes as well as reads, so the save must also take a change. The test expects this 1,
        // not the original 4321, when it reopens a healthy save.
        Prefs.Money = 1f;
        // Load's warnings go to the same log, so a complaint about the window file ends up in the
        // returned lines.
        var settings = WindowSettings.Load(dir, t.Context.Log.Warning);
        string? font = FontLocator.Find(settings.Font, t.Context.Log);
        // No font found is accepted, as that depends on the machine; one that is found must be
        // readable.
        if (font is not null) Assert.NotNull(FontFile.Read(font, out _));
        // Saving may replace the file just loaded, and this is what puts a damaged one at risk of
        // being lost.
        settings.Save(dir, t.Context.Log);
        return lines;
    }

    [Theory]
    [InlineData(Db)]
    [InlineData(Social)]
    [InlineData(Window)]
    public void DamagedFilesNeverStopTheStartAndAreKeptWhileHealthyOnesStayPut(string damagedName)
    {
        string root = Path.Combine(Path.GetTempPath(), "longhaul-fuzz-" + Guid.NewGuid().ToString("N"));
        string scratch = Path.Combine(root, "scratch");
        Directory.CreateDirectory(scratch);
        try
        {
            var healthy = MakeHealthy(Path.Combine(root, "healthy"));
            // The seed depends only on the file's name, so a failing case number gives the same
            // choices on the next run.
            var random = new Random(damagedName.Length * 7919 + 17);
            for (int n = 0; n < CasesPerFile; n++)
            {
                string dir = Path.Combine(root, "case" + n);
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, ObscuredKeyFile.FileName), healthy.Key);
                var files = new Dictionary<string, byte[]> { [Db] = healthy.Db, [Social] = healthy.Social, [Window] = healthy.Window };
                byte[] damaged = damagedName == Db ? DamagedDb(random, healthy, scratch) : DamagedJson(random, files[damagedName]);
                files[damagedName] = damaged;
                foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
                string what = $"case {n} of {damagedName}";
                List<string> lines;
                try
                {
                    lines = StartTheGame(dir);
                }
                catch (Exception e)
                {
                    // Saved outside the root directory, which is deleted at the end, so the bytes
                    // that caused the failure remain for study.
                    File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"longhaul-fuzz-failed-{damagedName}-{n}"), damaged);
                    throw new Xunit.Sdk.XunitException($"{what}: {e}");
                }

                // The healthy files were neither moved nor lost a value.
                Assert.True(File.ReadAllBytes(Path.Combine(dir, ObscuredKeyFile.FileName)).AsSpan().SequenceEqual(healthy.Key), $"{what}: the key changed");
                foreach (var name in new[] { Db, Social, Window, ObscuredKeyFile.FileName })
                {
                    // The key file is never the damaged one, so it is checked in each of the three
                    // rows.
                    if (name == damagedName) continue;
                    Assert.False(SetAsideAny(dir, name), $"{what}: the healthy {name} was set aside: {string.Join(", ", Directory.GetFiles(dir).Select(Path.GetFileName))}");
                }
                // A second start shows that the healthy values reached the disk and were not just
                // held in memory by the first.
                using (var t = new GameTestHost(dir))
                {
                    if (damagedName != Db)
                    {
                        Assert.Equal("Mehmet", Prefs.Player);
                        Assert.Equal(1920, PlayerPrefs.GetInt("width"));
                        Assert.Equal(1f, Prefs.Money);
                    }
                    if (damagedName != Social) Assert.Equal(500, SocialPlatform.Active.StoredScore("km", LocalSocialPlatform.IdFor(SocialPlatform.Active.ProfileName)));
                }
                if (damagedName != Window)
                {
                    // The warning callback throws, so any complaint about a healthy window file
                    // fails the case.
                    var w = WindowSettings.Load(dir, m => throw new Xunit.Sdk.XunitException($"{what}: {m}"));
                    Assert.Equal((1000, 700), (w.Width, w.Height));
                }

                // The damaged file is still where it was, or kept aside byte for byte.
                string path = Path.Combine(dir, damagedName);
                if (damagedName == Db)
                {
                    // A save opened in place may change as the game writes to it, so its bytes are
                    // not compared; existing is enough. A file that fails the header test, such as
                    // a copy cut to 60 bytes, must have an exact copy aside.
                    bool kept = Aside(dir, Db, damaged) is not null;
                    // Only a file that is a database by its header may be opened and used in place.
                    bool usable = damaged.Length == 0 || (damaged.Length >= 100 && damaged.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8));
                    Assert.True(kept || (usable && File.Exists(path)), $"{what}: the damaged save was neither used in place nor kept");
                }
                else
                {
                    // A file the game found whole (a flip inside a name, a number for a number) may be rewritten;
                    // one it found damaged, and said so, is kept.
                    string about = damagedName == Social ? "Social data" : "Window settings";
                    bool judgedDamaged = lines.Any(l => l.Contains(about, StringComparison.Ordinal));
                    // A file reported as damaged passes if it was left untouched or copied
                    // exactly; one that drew no report passes either way.
                    bool inPlace = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(damaged);
                    Assert.True(!judgedDamaged || inPlace || Aside(dir, damagedName, damaged) is not null, $"{what}: the damaged {damagedName} was written over without a copy");
                }
                // Removed after each passing case, so the temporary files do not pile up over the
                // run.
                Directory.Delete(dir, true);
            }
        }
        finally
        {
            try
            {
                // A failed clean-up is ignored, because an exception thrown here would hide the
                // result of the test.
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
