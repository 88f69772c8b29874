/*
 * Runs the save tools against the files of a game that has really been played. The usual path is
 * to open a test host, store values through Prefs and PlayerPrefs, dispose the host, call
 * ResetSave or ExportSave on its data directory, and then read the files or reopen the host to see
 * what the game now finds. Answers and messages pass through string readers and writers, so the
 * tests can check prompts and exit codes without a console. The last test covers only the
 * command-line options that name the tools.
 */
using System.Numerics;
using System.Text.Json;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Tests.App;

public class SaveToolsTests
{
    /// <summary>
    /// Stores a float, a string, a vector, a long and a bool through Prefs, and two plain settings
    /// through PlayerPrefs. The export test finds the first group under "obscured" and the second
    /// under "plain", so both kinds of storage are covered.
    /// </summary>
    private static void PlayALittle()
    {
        Prefs.Money = 4321.5f;
        Prefs.Player = "Mehmet";
        Prefs.LastPosition = new Vector3(10, 2, -30);
        Prefs.Time = 638452368000000000L;
        Prefs.IsTrailerContacted = true;
        PlayerPrefs.SetInt("width", 1920);
        PlayerPrefs.SetFloat("steerx", 0.25f);
    }

    /// <summary>
    /// Only a first line that is exactly "yes" may count. The cases are input that ends at once,
    /// "no", a bare "y", a longer sentence that starts with yes, and a yes that comes after an
    /// empty line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no\n")]
    [InlineData("y\n")]
    [InlineData("yes please\n")]
    [InlineData("\nyes\n")]
    public void ResetWithoutAYesLeavesTheSavedGameAsItWas(string answer)
    {
        using var t = new GameTestHost();
        PlayALittle();
        t.Host.Dispose();
        var before = File.ReadAllBytes(t.DatabasePath);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(1, SaveTools.ResetSave(t.DataDir, new StringReader(answer), output, error));
        Assert.Contains("Type yes", output.ToString());
        Assert.Contains("left as it was", error.ToString());
        // The database is compared byte for byte, so even a write that left the values alone would
        // show. Reopening then proves that the game can still load it.
        Assert.Equal(before, File.ReadAllBytes(t.DatabasePath));
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.reset-*"));
        t.Reopen();
        Assert.Equal(4321.5f, Prefs.Money);
    }

    [Fact]
    public void ResetWithYesMovesTheSavedGameAsideAndItCanBePutBack()
    {
        using var t = new GameTestHost();
        PlayALittle();
        t.Host.Dispose();
        var output = new StringWriter();
        Assert.Equal(0, SaveTools.ResetSave(t.DataDir, new StringReader("yes\n"), output, new StringWriter()));
        Assert.Contains("Moved the saved game aside", output.ToString());
        Assert.False(File.Exists(t.DatabasePath));
        // The pattern also catches SQLite's "-wal" and "-shm" companions, which keep their endings
        // after the reset suffix. There can thus be more than one match here, while the key is a
        // single file.
        string[] dbs = Directory.GetFiles(t.DataDir, KeyValueDatabase.DefaultFileName + ".reset-*");
        string[] keys = Directory.GetFiles(t.DataDir, ObscuredKeyFile.FileName + ".reset-*");
        Assert.Single(keys);

        // Reopening starts a new game in the same directory: money is back at its default of 1000
        // and the unset width reads 0.
        t.Reopen();
        Assert.Equal(1000f, Prefs.Money);
        Assert.Equal(0, PlayerPrefs.GetInt("width"));
        t.Host.Dispose();

        // Nothing was lost: the files moved aside are the whole old game.
        string movedDb = dbs.Single(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // The new game's database and its companions must go first. File.Move without overwrite
        // throws when the target exists, and a leftover log belongs to the other database.
        // File.Delete does nothing when a file is absent.
        File.Delete(t.DatabasePath);
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(t.DatabasePath + suffix);
        File.Move(movedDb, t.DatabasePath);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            // SQLite looks for the log under the database's own name plus "-wal", so the
            // companions have to be renamed along with it, or changes held only in the log would
            // be lost.
            if (File.Exists(movedDb + suffix)) File.Move(movedDb + suffix, t.DatabasePath + suffix);
        }
        // The old key has to return together with the old database, since the new game may have
        // put its own key in this place. Money and the player name below test that pair; width
        // tests the plain values.
        File.Move(keys[0], Path.Combine(t.DataDir, ObscuredKeyFile.FileName), overwrite: true);
        t.Reopen();
        Assert.Equal(4321.5f, Prefs.Money);
        Assert.Equal("Mehmet", Prefs.Player);
        Assert.Equal(1920, PlayerPrefs.GetInt("width"));
    }

    [Fact]
    public void ExportWritesEveryValueReadableAndNeverTheKey()
    {
        using var t = new GameTestHost();
        PlayALittle();
        _ = Prefs.TruckTopColor; // a default read stores nothing
        // This goes in through PlayerPrefs, yet the game reads it back as TruckTopColor and the
        // export must list it under "obscured" and not under "plain".
        PlayerPrefs.SetString("sdm33433clrmrikelmRenault", "Green");
        Assert.Equal("Green", Prefs.TruckTopColor);
        t.Host.Dispose();
        string file = Path.Combine(t.DataDir, "export.json");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, SaveTools.ExportSave(t.DataDir, file, output, error));
        Assert.Equal("", error.ToString());

        string text = File.ReadAllText(file);
        using var doc = JsonDocument.Parse(text);
        var obscured = doc.RootElement.GetProperty("obscured");
        // Entries are looked up by the names they are stored under, not by the Prefs property
        // names, and carry a type beside the value.
        Assert.Equal("float", obscured.GetProperty("s5sad342kksd").GetProperty("type").GetString());
        Assert.Equal(4321.5f, obscured.GetProperty("s5sad342kksd").GetProperty("value").GetSingle());
        Assert.Equal("Mehmet", obscured.GetProperty("rp1lsadl").GetProperty("value").GetString());
        Assert.Equal(638452368000000000L, obscured.GetProperty("zelidegtasd3").GetProperty("value").GetInt64());
        Assert.True(obscured.GetProperty("acabaacoo").GetProperty("value").GetBoolean());
        Assert.Equal("Green", obscured.GetProperty("sdm33433clrmrikelmRenault").GetProperty("value").GetString());
        var pos = obscured.GetProperty("ens324oner23").GetProperty("value");
        Assert.Equal(new[] { 10f, 2f, -30f }, pos.EnumerateArray().Select(e => e.GetSingle()).ToArray());
        var plain = doc.RootElement.GetProperty("plain");
        Assert.Equal(1920, plain.GetProperty("width").GetProperty("value").GetInt32());
        Assert.Equal(0.25f, plain.GetProperty("steerx").GetProperty("value").GetSingle());
        Assert.False(plain.TryGetProperty("sdm33433clrmrikelmRenault", out _));

        // Searches the text for the key bytes in both usual spellings. Letter case is ignored only
        // for hex, because in Base64 it is part of the value.
        var key = File.ReadAllBytes(Path.Combine(t.DataDir, ObscuredKeyFile.FileName));
        Assert.DoesNotContain(Convert.ToBase64String(key), text);
        Assert.DoesNotContain(Convert.ToHexString(key), text, StringComparison.OrdinalIgnoreCase);
        // Exporting changed nothing.
        t.Reopen();
        Assert.Equal(4321.5f, Prefs.Money);
    }

    [Fact]
    public void ExportMarksAValueThatFailsItsCheck()
    {
        using var t = new GameTestHost();
        Prefs.Money = 5f;
        t.Host.Dispose();
        // With pooling off, disposing the connection really closes the database file, so the
        // export does not meet a handle still held by this test.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={t.DatabasePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Renames the row and leaves its stored value alone, so the value no longer matches
            // the name it was saved under. The count of 1 proves that the row was there to rename.
            cmd.CommandText = "UPDATE obscured SET key = 'copied' WHERE key = 's5sad342kksd';";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var output = new StringWriter();
        // A file name of "-" sends the JSON to the output writer. One unreadable value does not
        // fail the export: the exit code stays 0 and the entry's type says "unreadable".
        Assert.Equal(0, SaveTools.ExportSave(t.DataDir, "-", output, new StringWriter()));
        using var doc = JsonDocument.Parse(output.ToString());
        Assert.Equal("unreadable", doc.RootElement.GetProperty("obscured").GetProperty("copied").GetProperty("type").GetString());
    }

    [Fact]
    public void WithoutASavedGameBothToolsSaySoAndMakeNothing()
    {
        // The directory is named but not created. Export fails with 1 because there is nothing to
        // write, while reset succeeds with 0, and neither may create the directory.
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-none-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        Assert.Equal(1, SaveTools.ExportSave(dir, Path.Combine(dir, "x.json"), new StringWriter(), error));
        Assert.Contains("no saved game", error.ToString());
        var output = new StringWriter();
        Assert.Equal(0, SaveTools.ResetSave(dir, new StringReader("yes\n"), output, new StringWriter()));
        Assert.Contains("nothing to reset", output.ToString());
        Assert.False(Directory.Exists(dir));
    }

    [Theory]
    [InlineData("--reset-save")]
    [InlineData("--export-save", "out.json")]
    public void TheOptionsAreKnownToTheCommandLine(params string[] args)
    {
        var o = CommandLine.Parse(args);
        Assert.True(o.Extra.ContainsKey(args[0]));
        // Only the export option takes a value, so the file name is compared just for the case
        // with two arguments.
        if (args.Length > 1) Assert.Equal(args[1], o.Extra[args[0]]);
        Assert.Contains(args[0], CommandLine.Usage);
    }
}
