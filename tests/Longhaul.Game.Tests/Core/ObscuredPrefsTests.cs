/*
 * Tests the encrypted store behind Prefs: changed, copied and undecipherable values, the key file
 * beside the database, exact round trips and separation between threads. A test that tampers
 * follows a fixed order: write through Prefs, dispose the host so that it lets go of its files,
 * edit the database or key file, then Reopen and read again. Unreadable values must come back as
 * defaults, not as errors, and the game must be able to write over them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.AntiCheat;
using Microsoft.Data.Sqlite;

namespace Longhaul.Game.Tests.Core;

public class ObscuredPrefsTests
{
    /// <summary>
    /// These must equal the keys that Prefs uses for Money and MoneySpent, because the SQL below
    /// finds the rows by key.
    /// </summary>
    private const string MoneyKey = "s5sad342kksd";
    private const string MoneySpentKey = "srfask34k2x";

    private static void EditDatabase(string file, Action<SqliteConnection> edit)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could stay open while the host starts again.
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        edit(c);
    }

    /// <summary>
    /// The row must exist: for a missing key ExecuteScalar gives null, and the edit that follows
    /// would fail on it.
    /// </summary>
    private static byte[] ReadBlob(SqliteConnection c, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM obscured WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        return (byte[])cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Inserts a row or, if the key exists, replaces only its value; the type column of an existing
    /// row keeps what it held.
    /// </summary>
    private static void WriteBlob(SqliteConnection c, string key, byte[] blob)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO obscured (key, type, value) VALUES ($k, 2, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$v", blob);
        cmd.ExecuteNonQuery();
    }

    private static int CountLog(EngineContext ctx, string text)
    {
        int n = 0;
        foreach (var (_, line) in ctx.Log.Recent)
        {
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    /// <summary>
    /// Each edit damages a different part of the stored blob. The rows place the format byte at 0,
    /// byte 2 in the nonce, byte 14 in the tag and the ciphertext at the end, so cutting to 10
    /// bytes already loses the tag.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Edits() => new()
    {
        { "a ciphertext byte flipped", b => Flip(b, b.Length - 1) },
        { "a tag byte flipped", b => Flip(b, 14) },
        { "a nonce byte flipped", b => Flip(b, 2) },
        { "the format byte changed", b => Flip(b, 0) },
        { "cut short", b => b[..10] },
        { "emptied", b => Array.Empty<byte>() },
    };

    /// <summary>
    /// Works on a copy and inverts a single bit, so the result always differs from the input in
    /// exactly one byte.
    /// </summary>
    private static byte[] Flip(byte[] b, int i)
    {
        var c = (byte[])b.Clone();
        c[i] ^= 0x20;
        return c;
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedValueReadsAsTheDefaultAndIsLoggedOnce(string what, Func<byte[], byte[]> edit)
    {
        using var t = new GameTestHost();
        Prefs.Money = 5_000_000f;
        // Level is left alone as a control: one bad value must not cost the others.
        Prefs.Level = 9;
        t.Host.Dispose();
        EditDatabase(t.DatabasePath, c => WriteBlob(c, MoneyKey, edit(ReadBlob(c, MoneyKey))));
        t.Reopen();

        Assert.Equal(1000f, Prefs.Money);
        // The second read is deliberate: it would log again if the failure were not remembered,
        // and the count below must be 1.
        Assert.Equal(1000f, Prefs.Money);
        Assert.False(ObscuredPrefs.HasKey(MoneyKey));
        Assert.Equal(9, Prefs.Level);
        Assert.Equal(1, CountLog(t.Context, $"Saved value '{MoneyKey}' failed its integrity check"));

        // The game goes on: a new write replaces the bad value.
        Prefs.Money = 10f;
        Assert.Equal(10f, Prefs.Money);
        t.Reopen();
        Assert.True(Prefs.Money == 10f, what);
    }

    /// <summary>
    /// The copied blob is genuine and made with the right key file, so only a check that ties a
    /// value to its own key can reject it. MoneySpent falls back to 0 while Money and the job ID
    /// stay readable.
    /// </summary>
    [Fact]
    public void AValueCopiedToAnotherKeyReadsAsThatKeysDefault()
    {
        using var t = new GameTestHost();
        Prefs.Money = 250f;
        Prefs.MoneySpent = 3f;
        Prefs.Job.JobID = 12;
        t.Host.Dispose();
        EditDatabase(t.DatabasePath, c => WriteBlob(c, MoneySpentKey, ReadBlob(c, MoneyKey)));
        t.Reopen();
        Assert.Equal(250f, Prefs.Money);
        Assert.Equal(0f, Prefs.MoneySpent);
        Assert.Equal(12, Prefs.Job.JobID);
        Assert.Equal(1, CountLog(t.Context, $"Saved value '{MoneySpentKey}' failed its integrity check"));
    }

    [Fact]
    public void AnotherKeyFileOpensNothing()
    {
        using var t = new GameTestHost();
        Prefs.Money = 77f;
        Prefs.Player = "Ayşe";
        t.Host.Dispose();
        string keyFile = Path.Combine(t.DataDir, ObscuredKeyFile.FileName);
        // 32 bytes is the proper length, so the file is accepted as a key; it simply fits none of
        // the stored values.
        File.WriteAllBytes(keyFile, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        t.Reopen();
        Assert.Equal(1000f, Prefs.Money);
        Assert.Equal("Guest", Prefs.Player);
    }

    [Fact]
    public void TheKeyFileIsMadeOnceOwnerOnlyAndNeverLogged()
    {
        using var t = new GameTestHost();
        Prefs.Money = 1f;
        string keyFile = Path.Combine(t.DataDir, ObscuredKeyFile.FileName);
        var key = File.ReadAllBytes(keyFile);
        Assert.Equal(32, key.Length);
        // Unix file modes are not supported on Windows, so the permission checks run only
        // elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        t.Reopen();
        Assert.Equal(1f, Prefs.Money);
        Assert.Equal(key, File.ReadAllBytes(keyFile));

        // A key file opened up by someone is closed again on the next start.
        t.Host.Dispose();
        // The bits are rw-r--r--, readable by group and others. The next start must bring them
        // back to owner only and keep the key itself.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, (UnixFileMode)0b110_100_100);
        t.Reopen();
        Assert.Equal(1f, Prefs.Money);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // Searches both the log file and the recent lines in memory, for the key as Base64 and as
        // hex in either letter case.
        string log = File.ReadAllText(Path.Combine(t.DataDir, "longhaul.log"));
        foreach (var (_, line) in t.Context.Log.Recent) log += line;
        Assert.DoesNotContain(Convert.ToBase64String(key), log);
        Assert.DoesNotContain(Convert.ToHexString(key), log, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Five bytes cannot be a key, so the file is renamed with a .bad- ending and a new 32-byte key
    /// is made. Money written under the lost key reads as 1000, and the 2 written afterwards
    /// survives a restart.
    /// </summary>
    [Fact]
    public void ADamagedKeyFileIsMovedAsideAndANewOneMade()
    {
        using var t = new GameTestHost();
        Prefs.Money = 1f;
        t.Host.Dispose();
        string keyFile = Path.Combine(t.DataDir, ObscuredKeyFile.FileName);
        File.WriteAllBytes(keyFile, new byte[5]);
        t.Reopen();
        Assert.Equal(1000f, Prefs.Money);
        Prefs.Money = 2f;
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        Assert.Single(Directory.GetFiles(t.DataDir, ObscuredKeyFile.FileName + ".bad-*"));
        t.Reopen();
        Assert.Equal(2f, Prefs.Money);
    }

    /// <summary>
    /// Uses the extremes of each type, where a detour through text or a narrower type would lose
    /// something. NaN needs IsNaN because it never equals itself under the == operator.
    /// </summary>
    [Fact]
    public void TypedValuesRoundTripExactly()
    {
        using var t = new GameTestHost();
        ObscuredPrefs.SetInt("i", int.MinValue);
        ObscuredPrefs.SetFloat("f", float.Epsilon);
        ObscuredPrefs.SetFloat("nan", float.NaN);
        ObscuredPrefs.SetLong("l", long.MaxValue);
        ObscuredPrefs.SetBool("b", true);
        ObscuredPrefs.SetString("s", "çğıöşü €");
        ObscuredPrefs.SetString("e", "");
        ObscuredPrefs.SetVector3("v", new Vector3(-1e6f, 0.1f, 3));
        ObscuredPrefs.SetQuaternion("q", new Quaternion(0.5f, -0.5f, 0.5f, -0.5f));
        t.Reopen();
        Assert.Equal(int.MinValue, ObscuredPrefs.GetInt("i"));
        Assert.Equal(float.Epsilon, ObscuredPrefs.GetFloat("f"));
        Assert.True(float.IsNaN(ObscuredPrefs.GetFloat("nan")));
        Assert.Equal(long.MaxValue, ObscuredPrefs.GetLong("l"));
        Assert.True(ObscuredPrefs.GetBool("b"));
        Assert.Equal("çğıöşü €", ObscuredPrefs.GetString("s"));
        Assert.Equal("", ObscuredPrefs.GetString("e", "default"));
        Assert.Equal(new Vector3(-1e6f, 0.1f, 3), ObscuredPrefs.GetVector3("v"));
        Assert.Equal(new Quaternion(0.5f, -0.5f, 0.5f, -0.5f), ObscuredPrefs.GetQuaternion("q"));
        // A value read as another type is not there for that type.
        Assert.Equal(-7, ObscuredPrefs.GetInt("f", -7));
        Assert.Equal(Quaternion.Identity, ObscuredPrefs.GetQuaternion("v"));
        Assert.Equal(Vector3.Zero, ObscuredPrefs.GetVector3("absent"));
    }

    /// <summary>
    /// Host a lives on the test thread and b on its own. Host b must start from the default 1000
    /// and not see the 1 in a, and its write of 2 must not reach a.
    /// </summary>
    [Fact]
    public void TwoHostsOnTwoThreadsNeverShareAStore()
    {
        using var a = new GameTestHost();
        a.Host.Run(() => Prefs.Money = 1f);
        float seenByB = 0;
        var thread = new Thread(() =>
        {
            using var b = new GameTestHost();
            seenByB = Prefs.Money;
            Prefs.Money = 2f;
        });
        thread.Start();
        // Waiting for the thread makes sure that b has written seenByB and been disposed before
        // the checks.
        thread.Join();
        Assert.Equal(1000f, seenByB);
        Assert.Equal(1f, a.Host.Run(() => Prefs.Money));
    }
}
