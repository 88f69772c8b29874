/*
 * Exercises the PlayerPrefs key-value store through running hosts: what survives a restart, what
 * reads and writes allocate, and how the store copes with damaged, full, read-only or unreachable
 * storage. Tests about the file open a host on a new temporary directory, write inside Run and
 * dispose the host, then open a second host there or read the SQLite file directly. Some tests use
 * a TestHost instead and call PlayerPrefs outside any Run. Log texts are asserted too, so
 * rewording a message in the store breaks tests here. Directories are deleted in finally blocks,
 * once the hosts opened in the try are disposed.
 */
using Longhaul.Engine;
using Microsoft.Data.Sqlite;

namespace Longhaul.Engine.Tests.Storage;

public class PlayerPrefsTests
{
    /// <summary>
    /// Only builds a path; nothing is created on disk. Tests that plant a file before opening a
    /// host must create the directory themselves.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "longhaul-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Assertions run inside Run callbacks, so a failed one counts only if its exception gets out
    /// of Run; keep Rethrow on.
    /// </summary>
    private static HeadlessHost OpenHost(string dir) =>
        new(new HostOptions { DataDirectory = dir, Rethrow = true, LogToConsole = false });

    /// <summary>
    /// A missing directory is tolerated, since DirectoryNotFoundException is an IOException.
    /// UnauthorizedAccessException is not one and would escape, so a file made read-only has to be
    /// unlocked before this is called.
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

    [Fact]
    public void ValuesSurviveClosingAndReopeningTheHost()
    {
        string dir = NewDir();
        try
        {
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    PlayerPrefs.SetInt("width", 1920);
                    PlayerPrefs.SetInt("negative", int.MinValue);
                    // 0.1f has no exact binary form and the next value is the top of the float
                    // range; both are compared without tolerance after reopening, so storage must
                    // not round them.
                    PlayerPrefs.SetFloat("steerx", 0.1f);
                    PlayerPrefs.SetFloat("big", float.MaxValue);
                    PlayerPrefs.SetString("name", "Şoför ü 🚚");
                    PlayerPrefs.SetString("empty", "");
                    PlayerPrefs.SetInt("gone", 5);
                    PlayerPrefs.DeleteKey("gone");
                    // The same key is written as an int and then as text. After reopening, the
                    // text must be the only value left, so GetInt falls back to its default of -1.
                    PlayerPrefs.SetInt("retyped", 3);
                    PlayerPrefs.SetString("retyped", "now text");
                });
            }
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    Assert.Equal(1920, PlayerPrefs.GetInt("width"));
                    Assert.Equal(int.MinValue, PlayerPrefs.GetInt("negative"));
                    Assert.Equal(0.1f, PlayerPrefs.GetFloat("steerx"));
                    Assert.Equal(float.MaxValue, PlayerPrefs.GetFloat("big"));
                    Assert.Equal("Şoför ü 🚚", PlayerPrefs.GetString("name"));
                    Assert.True(PlayerPrefs.HasKey("empty"));
                    // The default differs from the stored empty text, so this tells a stored ""
                    // from an absent key.
                    Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
                    Assert.False(PlayerPrefs.HasKey("gone"));
                    Assert.Equal(9, PlayerPrefs.GetInt("gone", 9));
                    Assert.Equal("now text", PlayerPrefs.GetString("retyped"));
                    Assert.Equal(-1, PlayerPrefs.GetInt("retyped", -1));
                    // Keys are case-sensitive: only "width" was written.
                    Assert.False(PlayerPrefs.HasKey("Width"));
                });
            }
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void AReadOfAnotherTypeGivesTheDefault()
    {
        using var t = new TestHost();
        PlayerPrefs.SetFloat("f", 2.5f);
        PlayerPrefs.SetInt("i", 7);
        // A read of the wrong type neither converts nor throws: the float 2.5 read as an int gives
        // 4, not 2, and the int 7 read as a float gives 1.5, not 7.
        Assert.Equal(4, PlayerPrefs.GetInt("f", 4));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("i", 1.5f));
        Assert.Equal("d", PlayerPrefs.GetString("i", "d"));
    }

    [Fact]
    public void NumericReadsAllocateNothing()
    {
        using var t = new TestHost();
        PlayerPrefs.SetInt("i", 7);
        PlayerPrefs.SetFloat("f", 2.5f);
        long sum = 0;
        // Warm-up, so that one-time allocations on the first calls stay out of the measurement.
        // The absent key is read too, because a miss must be as free of garbage as a hit.
        for (int i = 0; i < 10; i++) sum += PlayerPrefs.GetInt("i") + (long)PlayerPrefs.GetFloat("f") + PlayerPrefs.GetInt("absent");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) sum += PlayerPrefs.GetInt("i") + (long)PlayerPrefs.GetFloat("f") + PlayerPrefs.GetInt("absent") + (PlayerPrefs.HasKey("i") ? 1 : 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // A warm-up round adds 7 + 2 + 0 = 9, as the cast cuts 2.5 to 2; a measured round adds 1
        // more for HasKey, giving 10. The total is 90 + 10000 = 10090, which also shows that the
        // reads returned real values.
        Assert.Equal(10 * 9 + 1000 * 10, sum);
    }

    [Fact]
    public void WritingNumbersAndKnownTextsToTheFileAllocatesNothing()
    {
        string dir = NewDir();
        try
        {
            // Created before measuring and reused, so the loops pass existing strings and any
            // bytes counted come from the store.
            var texts = new[] { "Renault", "Daf" };
            using (var h = OpenHost(dir)) h.Run(() =>
            {
                // A value stored mid-drive (a counter, the fuel) must leave no garbage behind.
                // Warmed past the runtime's tiering of the write path, which queues its work once.
                for (int i = 0; i < 500; i++) { PlayerPrefs.SetInt("Count", i); PlayerPrefs.SetFloat("Fuel", i * 0.1f); PlayerPrefs.SetString("Truck", texts[i & 1]); }
                // The counter covers the current thread only, so both readings must be taken in
                // the same callback, around nothing but the writes.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 200; i++) { PlayerPrefs.SetInt("Count", i); PlayerPrefs.SetFloat("Fuel", i * 0.01f); PlayerPrefs.SetString("Truck", texts[i & 1]); }
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            });
            using var again = OpenHost(dir);
            again.Run(() =>
            {
                // The last round has i = 199: the fuel is 199 * 0.01 = 1.99, compared to four
                // decimals, and 199 & 1 = 1 picks "Daf".
                Assert.Equal(199, PlayerPrefs.GetInt("Count"));
                Assert.Equal(1.99f, PlayerPrefs.GetFloat("Fuel"), 4);
                Assert.Equal("Daf", PlayerPrefs.GetString("Truck"));
            });
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void TheDatabaseUsesAWriteAheadJournal()
    {
        string dir = NewDir();
        try
        {
            using (var h = OpenHost(dir)) h.Run(() => PlayerPrefs.SetInt("a", 1));
            // Without pooling, disposing the connection really closes the file, which lets the
            // directory be deleted afterwards.
            using var c = new SqliteConnection($"Data Source={Path.Combine(dir, KeyValueDatabase.DefaultFileName)};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode;";
            // Write-ahead mode is recorded in the database file itself, so a new connection
            // reports what the host had set.
            Assert.Equal("wal", cmd.ExecuteScalar() as string);
            cmd.CommandText = "SELECT value FROM plain WHERE key = 'a';";
            Assert.Equal(1L, cmd.ExecuteScalar());
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        // A fixed seed gives the same garbage on each run, so a failure can be repeated.
        var random = new Random(7);
        var garbage = new byte[8192];
        random.NextBytes(garbage);
        var text = System.Text.Encoding.UTF8.GetBytes("this is not a database, just some notes\n");
        return new TheoryData<string, byte[]>
        {
            { "random bytes", garbage },
            { "a text file", text },
            { "a truncated database", TruncatedDatabase() },
        };
    }

    /// <summary>A real database with many rows, cut after its first pages.</summary>
    private static byte[] TruncatedDatabase()
    {
        string dir = NewDir();
        try
        {
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    for (int i = 0; i < 2000; i++) PlayerPrefs.SetString("key" + i, new string('v', 100));
                });
            }
            // Read only after the host is closed, when SQLite has folded its write-ahead journal
            // into the main file. The 2000 values of 100 characters come to 200,000 bytes, so the
            // size check below fails if the rows are not there.
            var bytes = File.ReadAllBytes(Path.Combine(dir, KeyValueDatabase.DefaultFileName));
            Assert.True(bytes.Length > 100_000);
            // The first third keeps a valid SQLite header while most of the pages it refers to are
            // gone, so the file looks like a database until it is read further.
            return bytes[..(bytes.Length / 3)];
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableDatabaseIsMovedAsideAndTheGameStartsWithDefaults(string what, byte[] contents)
    {
        string dir = NewDir();
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        File.WriteAllBytes(file, contents);
        try
        {
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    Assert.Equal(42, PlayerPrefs.GetInt("key1", 42));
                    // In the truncated case key1 once held 100 letters v, so getting the default
                    // shows that the old rows are not partly used.
                    Assert.Equal("d", PlayerPrefs.GetString("key1", "d"));
                    Assert.True(h.Context.Log.Contains("cannot be read"), what);
                    Assert.True(h.Context.Log.Contains("Moved the unreadable saved game to"), what);
                    // The store must have started a new file, not fallen back to memory; the
                    // second host below confirms it by reading "fresh".
                    Assert.True(h.Context.Prefs.Database.IsDurable);
                    PlayerPrefs.SetInt("fresh", 1);
                });
            }
            var aside = Directory.GetFiles(dir, KeyValueDatabase.DefaultFileName + ".corrupt-*");
            Assert.Single(aside);
            // The file set aside must keep the player's bytes unchanged, including those of a
            // damaged database.
            Assert.Equal(contents, File.ReadAllBytes(aside[0]));
            using (var h = OpenHost(dir))
            {
                h.Run(() => Assert.Equal(1, PlayerPrefs.GetInt("fresh")));
                Assert.False(h.Context.Log.Contains("cannot be read"));
            }
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void AnEmptyFileIsAnEmptyDatabaseNotAnUnreadableOne()
    {
        string dir = NewDir();
        Directory.CreateDirectory(dir);
        // SQLite accepts a file of zero bytes as a new database, so it must not be moved aside or
        // reported.
        File.WriteAllBytes(Path.Combine(dir, KeyValueDatabase.DefaultFileName), Array.Empty<byte>());
        try
        {
            using var h = OpenHost(dir);
            h.Run(() => PlayerPrefs.SetInt("a", 2));
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            Assert.False(h.Context.Log.Contains("cannot be read"));
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void AFullDiskIsReportedOnceAndTheGameKeepsItsValuesInMemory()
    {
        using var t = new TestHost();
        PlayerPrefs.SetInt("before", 1);
        var db = t.Context.Prefs.Database;
        // Cap the file at its present size (the value is raised to it): a write that needs a new page fails as on a full disk.
        db.ExecuteForTests("PRAGMA max_page_count = 1;");
        // Far larger than SQLite's default page of 4096 bytes, so storing it needs new pages and
        // runs into the cap.
        var big = new string('x', 50_000);
        PlayerPrefs.SetString("big1", big);
        PlayerPrefs.SetString("big2", big);
        PlayerPrefs.SetInt("before", 2);
        Assert.Equal(big, PlayerPrefs.GetString("big2"));
        Assert.Equal(2, PlayerPrefs.GetInt("before"));
        // Several writes follow the cap, yet only one message may appear: the report marks the
        // change into the failing state, not each failed write.
        int reports = 0;
        foreach (var (level, text) in t.Context.Log.Recent)
        {
            if (text.Contains("cannot be written", StringComparison.Ordinal)) reports++;
        }
        Assert.Equal(1, reports);

        // With room again, the next write that succeeds must log the recovery.
        db.ExecuteForTests("PRAGMA max_page_count = 1000000;");
        PlayerPrefs.SetString("big3", big);
        Assert.True(t.Context.Log.Contains("is being written again"));
    }

    /// <summary>Makes a file unwritable even for the superuser (immutable attribute) or, for others, by its mode.</summary>
    private static void SetReadOnly(string file, bool on)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(file, on ? FileAttributes.ReadOnly : FileAttributes.Normal);
            return;
        }
        // The superuser ignores mode bits, so only other users can be locked out this way.
        // Switching it off grants the owner read and write and does not restore any earlier mode.
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(file, on ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return;
        }
        // Sets or clears the immutable attribute, which stops even root from writing or deleting
        // the file. A non-zero exit code fails the test, since it would otherwise run against a
        // writable file.
        var psi = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true };
        psi.ArgumentList.Add(on ? "+i" : "-i");
        psi.ArgumentList.Add(file);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "chattr failed: " + p.StandardError.ReadToEnd());
    }

    [Fact]
    public void AReadOnlyDatabaseIsReadAndTheGameRunsOnWithChangesInMemory()
    {
        string dir = NewDir();
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        try
        {
            // The host is closed before the file is locked, so level 4 is already in the main
            // file.
            using (var h = OpenHost(dir)) h.Run(() => PlayerPrefs.SetInt("level", 4));
            SetReadOnly(file, true);
            try
            {
                using (var h = OpenHost(dir))
                {
                    h.Run(() =>
                    {
                        Assert.Equal(4, PlayerPrefs.GetInt("level"));
                        PlayerPrefs.SetInt("level", 5);
                        PlayerPrefs.SetString("new", "x");
                        Assert.Equal(5, PlayerPrefs.GetInt("level"));
                        Assert.Equal("x", PlayerPrefs.GetString("new"));
                    });
                    // Two values were changed against the locked file, but the player's log should
                    // carry a single report.
                    int reports = 0;
                    foreach (var (_, text) in h.Context.Log.Recent)
                    {
                        if (text.Contains("cannot be written", StringComparison.Ordinal)) reports++;
                    }
                    Assert.Equal(1, reports);
                    Assert.True(h.Context.Prefs.Database.IsReadOnly);
                }
                // A file that can be read but not written is healthy, so it must stay in place.
                Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
            }
            finally
            {
                // Has to run before the outer finally, because a locked file could not be deleted
                // with its directory.
                SetReadOnly(file, false);
            }
            using (var h = OpenHost(dir))
            {
                h.Run(() =>
                {
                    // The value is 4 and not 5: changes made while the file was locked lived in
                    // that host's memory and ended with it.
                    Assert.Equal(4, PlayerPrefs.GetInt("level"));
                    Assert.False(PlayerPrefs.HasKey("new"));
                });
            }
        }
        finally
        {
            DeleteDir(dir);
        }
    }

    [Fact]
    public void AnUnusableDataDirectoryLeavesTheGameRunningOnMemory()
    {
        // GetTempFileName creates the file on disk, so the path is taken by a plain file from here
        // on and is removed with File.Delete at the end.
        string blocker = Path.GetTempFileName();
        try
        {
            // A data directory below a plain file can never be created.
            using var h = OpenHost(Path.Combine(blocker, "longhaul"));
            h.Run(() =>
            {
                PlayerPrefs.SetInt("a", 3);
                Assert.Equal(3, PlayerPrefs.GetInt("a"));
            });
            Assert.False(h.Context.Prefs.Database.IsDurable);
            Assert.True(h.Context.Log.Contains("in memory only"));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void TwoHostsOnTwoThreadsKeepTheirOwnStores()
    {
        string a = NewDir(), b = NewDir();
        try
        {
            // Opens, uses and closes a host on the calling thread. The two value ranges, 1000 to
            // 1199 and 5000 to 5199, do not overlap, so a write that reached the other host's
            // store would show.
            void Play(string dir, int value)
            {
                using var h = OpenHost(dir);
                h.Run(() =>
                {
                    for (int i = 0; i < 200; i++) PlayerPrefs.SetInt("n", value + i);
                    Assert.Equal(value + 199, PlayerPrefs.GetInt("n"));
                    Assert.Equal(dir, Path.GetFullPath(h.Context.Prefs.DataDirectory));
                });
            }
            var ta = new Thread(() => Play(a, 1000));
            var tb = new Thread(() => Play(b, 5000));
            ta.Start();
            tb.Start();
            // Both threads must have closed their hosts before the directories are opened again
            // below.
            ta.Join();
            tb.Join();
            // Reads back from disk: the last write was 1000 + 199 here and 5000 + 199 for the
            // other store.
            using (var h = OpenHost(a)) Assert.Equal(1199, h.Run(() => PlayerPrefs.GetInt("n")));
            using (var h = OpenHost(b)) Assert.Equal(5199, h.Run(() => PlayerPrefs.GetInt("n")));
        }
        finally
        {
            DeleteDir(a);
            DeleteDir(b);
        }
    }
}
