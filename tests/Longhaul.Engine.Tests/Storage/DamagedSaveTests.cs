/*
 * Puts the saved game through damaged files, foreign layouts and full disks, and checks what is
 * kept, moved aside, logged and written later. Most tests prepare a directory, open a HeadlessHost
 * on it, use PlayerPrefs inside Run, then dispose the host and open another on the same directory
 * to see what really reached the disk. Refused writes are provoked in two ways: by capping
 * SQLite's page count, or by filling a small Tmpfs. Tests of the second kind carry TmpfsFact,
 * which skips them where mounting is not possible.
 */
using System.Diagnostics;
using Longhaul.Engine;
using Microsoft.Data.Sqlite;

namespace Longhaul.Engine.Tests.Storage;

/// <summary>Saved games made by hand, cut short or laid out wrongly, and disks that refuse writes for a while.</summary>
public class DamagedSaveTests
{
    /// <summary>
    /// The random name keeps tests that run side by side, and leftovers of earlier runs, out of
    /// each other's way.
    /// </summary>
    private static string NewDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Opening a second host on the same directory, after the first is disposed, stands for
    /// restarting the game.
    /// </summary>
    private static HeadlessHost OpenHost(string dir, StorageSync sync = StorageSync.Full) =>
        new(new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false, StorageSync = sync });

    /// <summary>
    /// Called from finally blocks, so an IOException here is swallowed rather than hiding the
    /// failure of the test itself.
    /// </summary>
    private static void DeleteDir(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Makes a database file in the plain rollback journal, so it is one file whose bytes can be compared.</summary>
    private static void MakeDatabase(string file, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so the host can move
        // it and the test can read its bytes.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        Assert.False(File.Exists(file + "-wal"));
    }

    /// <summary>
    /// Counts the recent log lines that contain the text, so a test can require a message exactly
    /// once and not merely at least once.
    /// </summary>
    private static int Lines(EngineContext ctx, string text)
    {
        int n = 0;
        foreach (var (_, line) in ctx.Log.Recent)
        {
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    /// <summary>
    /// The layout the game accepts. The value column has no declared type, so SQLite stores what it
    /// is given, and text that is no number stays text even in the INTEGER column; the bad rows
    /// further down rely on both.
    /// </summary>
    private const string GameTable = "CREATE TABLE plain (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;";

    /// <summary>
    /// Each row holds a description, used as a failure message, and the SQL that makes the file.
    /// The last two contain the game's own table unchanged: a trigger or a table beside it is
    /// enough for the file to be refused.
    /// </summary>
    public static TheoryData<string, string> ForeignLayouts() => new()
    {
        { "no primary key, a row without a type", "CREATE TABLE plain (key, type, value); INSERT INTO plain VALUES ('k', NULL, 1);" },
        { "a column missing", "CREATE TABLE plain (key TEXT PRIMARY KEY, value); INSERT INTO plain VALUES ('k', 1);" },
        { "an extra column that must be filled", "CREATE TABLE plain (key TEXT PRIMARY KEY, type INTEGER, value, owner TEXT NOT NULL);" },
        { "a view in the table's place", "CREATE TABLE t (x); CREATE VIEW plain AS SELECT 'k' AS key, 1 AS type, 2 AS value;" },
        { "a trigger that undoes writes", GameTable + " CREATE TRIGGER wipe AFTER INSERT ON plain BEGIN DELETE FROM plain; END;" },
        { "a foreign table beside the game's", GameTable + " CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT);" },
    };

    [Theory]
    [MemberData(nameof(ForeignLayouts))]
    public void AFileNotLaidOutAsTheGamesOwnIsKeptAsideAndTheGameStartsFresh(string what, string sql)
    {
        string dir = NewDir();
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        try
        {
            MakeDatabase(file, sql);
            // Taken before a host touches the file, to show later that the copy set aside is the
            // same byte for byte.
            var before = File.ReadAllBytes(file);
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    // Several of the layouts hold a "k" with 1 or 2, so getting the default 9
                    // shows that nothing was taken over from them.
                    Assert.Equal(9, PlayerPrefs.GetInt("k", 9));
                    PlayerPrefs.SetInt("fresh", 1);
                });
                Assert.True(h.Context.Prefs.Database.IsDurable, what);
                Assert.Equal(1, Lines(h.Context, "Moved the unreadable saved game to"));
            }
            var aside = Directory.GetFiles(dir, KeyValueDatabase.DefaultFileName + ".corrupt-*");
            Assert.Single(aside);
            Assert.Equal(before, File.ReadAllBytes(aside[0]));
            // The second start must find the replacement file readable and the value written to it
            // still there.
            using (var h = OpenHost(dir))
            {
                h.Run(() => Assert.Equal(1, PlayerPrefs.GetInt("fresh")));
                Assert.Equal(0, Lines(h.Context, "cannot be read"));
            }
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void RowsThatCannotBeReadAreSkippedByNameAndTheRestIsKept()
    {
        string dir = NewDir();
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        try
        {
            // Two good rows among six bad ones: a type that is text, a type that is a fraction, a
            // key that is a blob, a missing value, a value beyond 32 bits (99999999999 against a
            // limit of 2147483647) and a type number far too large.
            MakeDatabase(file, GameTable +
                " INSERT INTO plain VALUES ('good', 1, 5);" +
                " INSERT INTO plain VALUES ('name', 3, 'Ada');" +
                " INSERT INTO plain VALUES ('texttype', 'abc', 1);" +
                " INSERT INTO plain VALUES ('realtype', 1.5, 1);" +
                " INSERT INTO plain VALUES (X'3737', 1, 1);" +
                " INSERT INTO plain VALUES ('nullvalue', 1, NULL);" +
                " INSERT INTO plain VALUES ('hugeint', 1, 99999999999);" +
                " INSERT INTO plain VALUES ('hugetype', 9999999999999, 1);");
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    Assert.Equal(5, PlayerPrefs.GetInt("good"));
                    Assert.Equal("Ada", PlayerPrefs.GetString("name"));
                    // The blob key's two bytes spell "77" as text, so it is looked for both in
                    // that form and under the hex name the log uses.
                    foreach (var k in new[] { "texttype", "realtype", "77", "0x3737", "nullvalue", "hugeint", "hugetype" }) Assert.False(PlayerPrefs.HasKey(k), k);
                    PlayerPrefs.SetInt("good", 6);
                });
                // Rows whose key or type has the wrong storage class are reported as rows; those
                // that pass that stage but hold an unusable value or type number are reported as
                // settings. Each is named once.
                foreach (var k in new[] { "'texttype'", "'realtype'", "'0x3737'" }) Assert.Equal(1, Lines(h.Context, "Stored row " + k));
                foreach (var k in new[] { "'nullvalue'", "'hugeint'", "'hugetype'" }) Assert.Equal(1, Lines(h.Context, "Stored setting " + k));
                Assert.True(h.Context.Prefs.Database.IsDurable);
            }
            // Bad rows alone do not condemn the file: it stays in place and goes on taking writes.
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            using (var h = OpenHost(dir)) h.Run(() => Assert.Equal(6, PlayerPrefs.GetInt("good")));
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    /// <summary>
    /// A SQLite header is 100 bytes long, and its first 16 are the signature. The lengths cover a
    /// single byte, the bare signature, and one byte short of a header.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(99)]
    public void AFileShorterThanADatabaseHeaderIsKeptAsideAndLogged(int length)
    {
        string dir = NewDir();
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        try
        {
            var bytes = new byte[length];
            // Repeats the 16 characters of the signature, so with length 16 or 99 the file begins
            // like a real database and only its length gives it away.
            for (int i = 0; i < length; i++) bytes[i] = (byte)("SQLite format 3\0"[i % 16]);
            File.WriteAllBytes(file, bytes);
            using (var h = OpenHost(dir))
            {
                h.Run(() => PlayerPrefs.SetInt("fresh", 1));
                Assert.Equal(1, Lines(h.Context, "Moved the unreadable saved game to"));
            }
            var aside = Directory.GetFiles(dir, KeyValueDatabase.DefaultFileName + ".corrupt-*");
            Assert.Single(aside);
            Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void WritesTheDiskRefusedAreSavedOnceItHasRoomAgain()
    {
        string dir = NewDir();
        var big = new string('x', 50_000);
        try
        {
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    // Written before the cap, so that the table and this row already have their
                    // pages and a small update still fits.
                    PlayerPrefs.SetInt("small", 0);
                    var db = h.Context.Prefs.Database;
                    // Cap the file at its present size: a write that needs a new page fails as on a full disk.
                    db.ExecuteForTests("PRAGMA max_page_count = 1;");
                    PlayerPrefs.SetString("big1", big);
                    PlayerPrefs.SetString("big2", big + "2");
                    PlayerPrefs.SetInt("small", 1);
                    // The key's own write was refused earlier; the deletion must win when the
                    // waiting changes are written, or "big1" would come back.
                    PlayerPrefs.DeleteKey("big1");
                    // Read while the disk still refuses the value, so it has to come from memory.
                    Assert.Equal(big + "2", PlayerPrefs.GetString("big2"));
                    db.ExecuteForTests("PRAGMA max_page_count = 1000000;");
                    // With the cap lifted, saving writes what was held back; the second host below
                    // reads it from the file.
                    PlayerPrefs.Save();
                });
            }
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    Assert.Equal(big + "2", PlayerPrefs.GetString("big2"));
                    Assert.False(PlayerPrefs.HasKey("big1"));
                    Assert.Equal(1, PlayerPrefs.GetInt("small"));
                });
            }
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void ADiskThatTakesSomeWritesAndRefusesOthersIsLoggedOnceEachWayWithTheCount()
    {
        using var t = new TestHost();
        var lines = new List<string>();
        // Attached before the first write, so each message logged during the test is collected.
        t.Context.Log.MessageLogged += (_, text) => lines.Add(text);
        var big = new string('x', 50_000);
        PlayerPrefs.SetInt("small", 0);
        var db = t.Context.Prefs.Database;
        db.ExecuteForTests("PRAGMA max_page_count = 1;");
        // Small writes fit the pages the file has; the big ones do not.
        for (int i = 0; i < 2000; i++)
        {
            PlayerPrefs.SetInt("small", i);
            // Three keys take turns, so a later refused write replaces an earlier one for the same
            // key.
            PlayerPrefs.SetString("big" + (i % 3), big + i);
        }
        // Small writes succeed between the refused ones, yet they must not be taken for a
        // recovery, or the log would flip 2000 times.
        Assert.Single(lines);
        Assert.Contains("cannot be written", lines[0]);
        db.ExecuteForTests("PRAGMA max_page_count = 1000000;");
        PlayerPrefs.SetInt("small", -1);
        Assert.Equal(2, lines.Count);
        // The count is of refused writes, one big one in each of the 2000 rounds, not of the three
        // keys they went to.
        Assert.Contains("is being written again; 2000 writes", lines[1]);
        // One successful small write after the cap is lifted was enough to bring the waiting big
        // values through as well.
        Assert.Equal(0, t.Context.Prefs.Database.Table(PrefsState.TableName).PendingCount);
    }

    [Fact]
    public void TwoHostsSideBySideKeepTheirOwnStorageSettings()
    {
        string a = NewDir(), b = NewDir();
        try
        {
            // Both hosts are open at once, so a setting shared between them would show. They are
            // disposed when the try block ends, before their directories are deleted.
            using var full = OpenHost(a, StorageSync.Full);
            using var normal = OpenHost(b, StorageSync.Normal);
            // SQLite's numbers: NORMAL is 1, FULL is 2. Single writes never wait beyond NORMAL;
            // a group of writes (the saved game) commits at the host's own level.
            var f = full.Context.Prefs.Database;
            var n = normal.Context.Prefs.Database;
            Assert.Equal(1L, f.ScalarForTests("PRAGMA synchronous;"));
            // The level rises to FULL only inside the batch and must fall back once it is
            // disposed, which the next line checks.
            using (f.BeginBatch()) Assert.Equal(2L, f.ScalarForTests("PRAGMA synchronous;"));
            Assert.Equal(1L, f.ScalarForTests("PRAGMA synchronous;"));
            using (n.BeginBatch()) Assert.Equal(1L, n.ScalarForTests("PRAGMA synchronous;"));
            Assert.Equal(StorageSync.Full, f.Synchronous);
            Assert.Equal(StorageSync.Normal, n.Synchronous);
        }
        finally
        {
            DeleteDir(a);
            DeleteDir(b);
        }
    }

    [Fact]
    public void TheDataDirectoryIsMadeForItsOwnerOnly()
    {
        // Unix file modes do not exist on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        string parent = NewDir();
        // Left uncreated on purpose: the host has to make it, since the mode being checked is the
        // one it sets.
        string dir = Path.Combine(parent, "longhaul");
        try
        {
            using (OpenHost(dir))
            {
            }
            Assert.Equal(DataDirectories.OwnerOnly, File.GetUnixFileMode(dir));
        }
        finally
        {
            DeleteDir(parent);
        }
    }

    [TmpfsFact]
    public void AFullDiskAtStartKeepsTheSaveInPlaceAndWritesTheChangesWhenSpaceReturns()
    {
        using var disk = new Tmpfs("2m");
        string dir = Path.Combine(disk.Path, "data");
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        using (var h = OpenHost(dir))
        {
            h.Run(() =>
            {
                for (int i = 0; i < 50; i++) PlayerPrefs.SetString("seed" + i, "value " + i);
            });
        }
        // Read after the host has closed, when the file is complete, as the state that a start on
        // a full disk must not disturb.
        var healthy = File.ReadAllBytes(file);
        string filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);
        using (var h = OpenHost(dir))
        {
            h.Run(() =>
            {
                // A full disk must not stop the old values from being read, nor be mistaken for a
                // damaged file, which would be moved aside.
                for (int i = 0; i < 50; i++) Assert.Equal("value " + i, PlayerPrefs.GetString("seed" + i));
                PlayerPrefs.SetString("during", "kept in memory");
                PlayerPrefs.SetString("seed3", "changed");
            });
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            Assert.Equal(healthy, File.ReadAllBytes(file));
            // Space returns while the host still holds its changes in memory, so the Save that
            // follows can write them.
            File.Delete(filler);
            h.Run(PlayerPrefs.Save);
        }
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        using (var h = OpenHost(dir))
        {
            h.Run(() =>
            {
                Assert.Equal("kept in memory", PlayerPrefs.GetString("during"));
                Assert.Equal("changed", PlayerPrefs.GetString("seed3"));
                Assert.Equal("value 49", PlayerPrefs.GetString("seed49"));
            });
        }
    }

    [TmpfsFact]
    public void ADiskThatFillsDuringARunLosesNothingOnceSpaceReturns()
    {
        using var disk = new Tmpfs("2m");
        string dir = Path.Combine(disk.Path, "data");
        string filler = Path.Combine(disk.Path, "filler");
        // Forty values of about 20,000 characters come to some 800 KB, which fits into 2 MB once
        // the filler is gone.
        var text = new string('v', 20_000);
        using (var h = OpenHost(dir))
        {
            h.Run(() =>
            {
                PlayerPrefs.SetInt("before", 1);
                // The disk fills after the first write, so here the database is already open,
                // unlike the start on a full disk above.
                disk.Fill(filler);
                for (int i = 0; i < 40; i++) PlayerPrefs.SetString("during" + i, text + i);
                File.Delete(filler);
                PlayerPrefs.Save();
            });
        }
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        using (var h = OpenHost(dir))
        {
            h.Run(() =>
            {
                Assert.Equal(1, PlayerPrefs.GetInt("before"));
                for (int i = 0; i < 40; i++) Assert.Equal(text + i, PlayerPrefs.GetString("during" + i));
            });
        }
    }
}

/// <summary>
/// Covers a start with no earlier save: the database file itself may not find room, so the values
/// live in memory until space returns and Save is called.
/// </summary>
public class FullDiskFirstStartTests
{
    [TmpfsFact]
    public void AFirstStartOnAFullDiskKeepsItsValuesAndWritesThemWhenSpaceReturns()
    {
        using var disk = new Tmpfs("1m");
        string dir = Path.Combine(disk.Path, "data");
        // Made before the disk is filled, so that only the database has to cope with the lack of
        // space.
        Directory.CreateDirectory(dir);
        string filler = Path.Combine(disk.Path, "filler");
        disk.Fill(filler);
        var options = new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false };
        using (var h = new HeadlessHost(options))
        {
            h.Run(() =>
            {
                PlayerPrefs.SetInt("first", 1);
                PlayerPrefs.SetString("name", "Ada");
                Assert.Equal(1, PlayerPrefs.GetInt("first"));
            });
            File.Delete(filler);
            h.Run(PlayerPrefs.Save);
        }
        using (var h = new HeadlessHost(options))
        {
            h.Run(() =>
            {
                Assert.Equal(1, PlayerPrefs.GetInt("first"));
                Assert.Equal("Ada", PlayerPrefs.GetString("name"));
            });
        }
    }
}

/// <summary>A small memory file system mounted for one test, so a disk can really be filled.</summary>
public sealed class Tmpfs : IDisposable
{
    /// <summary>
    /// Makes the mount point and mounts over it. It throws InvalidOperationException if mount fails
    /// or cannot be started, which Probe turns into a reason to skip.
    /// </summary>
    public Tmpfs(string size)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "longhaul-tmpfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Path) != 0) throw new InvalidOperationException("tmpfs could not be mounted");
    }

    public string Path { get; }

    /// <summary>Writes zeros into a file until the disk has no room left.</summary>
    public void Fill(string file)
    {
        var block = new byte[4096];
        try
        {
            // A buffer size of 1 turns off FileStream's own buffering, so each block goes straight
            // to the file system and a full disk shows up in Write. That IOException is the only
            // way out of the loop; the file stays and holds the space until the caller deletes it.
            using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code, or -1 if it cannot be started, so a
    /// missing mount command counts as a failure like any other.
    /// </summary>
    public static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        // Unmounting comes first, so that the delete below removes the bare mount point. The -l
        // option detaches the file system at once even if something still has a file open on it.
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Why no tmpfs can be mounted here (not the superuser, no mount permission), or null.</summary>
    public static string? SkipReason { get; } = Probe();

    /// <summary>
    /// Runs once, when SkipReason is initialised, and all TmpfsFact attributes share its answer.
    /// After the cheap checks it tries a real mount, since even the superuser may lack the
    /// permission, for instance in a container.
    /// </summary>
    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs is a Linux file system.";
        if (Environment.UserName != "root") return "Mounting a small tmpfs to fill needs the superuser.";
        try
        {
            using var t = new Tmpfs("64k");
            return null;
        }
        catch (InvalidOperationException)
        {
            return "A tmpfs could not be mounted here (no permission to mount).";
        }
    }
}

public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        // A null reason leaves Skip unset, and the test runs as an ordinary fact.
        if (Tmpfs.SkipReason is { } reason) Skip = reason;
    }
}
