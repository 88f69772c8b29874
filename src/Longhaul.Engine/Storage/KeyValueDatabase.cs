using Microsoft.Data.Sqlite;

namespace Longhaul.Engine;

/// <summary>
/// One SQLite file holding the game's key-value tables (the plain store and the obscured store each
/// have their own). Every write is its own committed transaction in a WAL journal, so a killed
/// process never loses what a write returned from. A file that cannot be read is moved aside and a
/// fresh one started; a disk that refuses writes is reported once and the callers keep their values
/// in memory.
/// </summary>
public sealed partial class KeyValueDatabase : IDisposable
{
    public const string DefaultFileName = "longhaul.db";

    private readonly Action<LogLevel, string> log;
    private readonly Dictionary<string, KeyValueTable> tables = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private bool writeFailureReported;
    private string? readCopyDirectory;

    private KeyValueDatabase(string path, Action<LogLevel, string> log)
    {
        FilePath = path;
        this.log = log;
    }

    public string FilePath { get; }

    /// <summary>False when the game runs on memory only (the file could not be opened for writing).</summary>
    public bool IsDurable => connection is not null && !IsReadOnly;

    /// <summary>The saved values could be read (false when the game runs on defaults in memory).</summary>
    public bool IsReadable => connection is not null;

    /// <summary>Opened, but only for reading (read-only file or disk).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Where an unreadable file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Synchronous level of the journal; FULL syncs the WAL on every commit.</summary>
    public static string Synchronous { get; set; } = "FULL";

    /// <summary>
    /// Opens the file, creating it when missing. With <paramref name="recover"/> an unreadable file is
    /// moved aside and replaced; without it (support tools) the failure is thrown to the caller.
    /// </summary>
    public static KeyValueDatabase Open(string path, Action<LogLevel, string> log, bool recover = true)
    {
        var db = new KeyValueDatabase(path, log);
        db.OpenOrRecover(recover);
        return db;
    }

    private void OpenOrRecover(bool recover)
    {
        try
        {
            connection = Connect(SqliteOpenMode.ReadWriteCreate);
            return;
        }
        catch (SqliteException e) when (IsAccessProblem(e))
        {
            TryReadOnly(e);
            return;
        }
        catch (Exception e) when (recover && e is SqliteException or InvalidDataException or IOException)
        {
            log(LogLevel.Error, $"Saved game '{FilePath}' cannot be read ({e.Message}).");
            MovedAsidePath = MoveAside(FilePath, "corrupt");
            log(LogLevel.Error, MovedAsidePath is null
                ? $"Saved game '{FilePath}' could not be moved aside either; the game starts with defaults and keeps them in memory only."
                : $"Moved the unreadable saved game to '{MovedAsidePath}'; the game starts with defaults.");
            if (MovedAsidePath is null) return;
        }
        try
        {
            connection = Connect(SqliteOpenMode.ReadWriteCreate);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException)
        {
            connection = null;
            log(LogLevel.Error, $"Saved game '{FilePath}' cannot be created ({e.Message}); the game keeps its values in memory only.");
        }
    }

    /// <summary>
    /// The file exists but cannot be written (read-only file or disk): read a private copy of it, so the
    /// game starts with the saved values, and keep every change in memory.
    /// </summary>
    private void TryReadOnly(SqliteException first)
    {
        writeFailureReported = true;
        if (File.Exists(FilePath))
        {
            try
            {
                readCopyDirectory = Path.Combine(Path.GetTempPath(), "longhaul-readonly-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(readCopyDirectory);
                string copy = Path.Combine(readCopyDirectory, Path.GetFileName(FilePath));
                File.Copy(FilePath, copy);
                if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", copy + "-wal");
                connection = Connect(copy, SqliteOpenMode.ReadWriteCreate, readOnlyTables: true);
                IsReadOnly = true;
                log(LogLevel.Warning, $"Saved game '{FilePath}' cannot be written ({first.Message}); it was read, and changes are kept in memory only.");
                return;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                connection = null;
                DeleteReadCopy();
            }
        }
        log(LogLevel.Warning, $"Saved game '{FilePath}' cannot be opened ({first.Message}); the game keeps its values in memory only.");
    }

    private void DeleteReadCopy()
    {
        if (readCopyDirectory is null) return;
        try
        {
            Directory.Delete(readCopyDirectory, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        readCopyDirectory = null;
    }

    private SqliteConnection Connect(SqliteOpenMode mode) => Connect(FilePath, mode, readOnlyTables: false);

    private SqliteConnection Connect(string path, SqliteOpenMode mode, bool readOnlyTables)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 5,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            // SQLite quietly opens a file it may not write read-only; treat that as the read-only case.
            if (!readOnlyTables && SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
                throw new SqliteException("attempt to write a readonly database", 8);
            string journal = Scalar(c, "PRAGMA journal_mode=WAL;") as string ?? "";
            if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"journal mode '{journal}' instead of WAL");
            Execute(c, $"PRAGMA synchronous={Synchronous};");
            // A short journal wraps early: commits then overwrite journal space the file already has,
            // and a synced overwrite costs about half a synced append (measured on ext4).
            Execute(c, "PRAGMA wal_autocheckpoint=100;");
            Execute(c, "PRAGMA busy_timeout=5000;");
            string check = Scalar(c, "PRAGMA quick_check;") as string ?? "";
            if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"integrity check failed: {check}");
            foreach (var t in tables.Values) t.Attach(c, readOnlyTables);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    // Problems of the disk or of another process, not of the file: the save must not be moved aside for them.
    private static bool IsAccessProblem(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        3 or 5 or 6 or 7 or 8 or 13 or 14 or 23 => true, // PERM, BUSY, LOCKED, NOMEM, READONLY, FULL, CANTOPEN, AUTH
        _ => false,
    };

    /// <summary>
    /// Renames the file and its journal files to "&lt;name&gt;.&lt;reason&gt;-&lt;UTC time&gt;" (the journal files keep
    /// their "-wal"/"-shm" suffix so the copy still opens as a whole). Returns the new name, or null.
    /// </summary>
    public static string? MoveAside(string path, string reason, DateTime? whenUtc = null)
    {
        string stamp = (whenUtc ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.{reason}-{stamp}";
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.{reason}-{stamp}-{n}";
        try
        {
            if (File.Exists(path)) File.Move(path, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A named table of typed values; created on first use.</summary>
    public KeyValueTable Table(string name)
    {
        if (tables.TryGetValue(name, out var t)) return t;
        for (int i = 0; i < name.Length; i++)
        {
            if (!(char.IsAsciiLetterOrDigit(name[i]) || name[i] == '_')) throw new ArgumentException($"Bad table name '{name}'.", nameof(name));
        }
        t = new KeyValueTable(this, name);
        tables.Add(name, t);
        if (connection is not null)
        {
            try
            {
                t.Attach(connection, IsReadOnly);
            }
            catch (SqliteException e)
            {
                ReportWriteFailure(e);
            }
        }
        return t;
    }

    internal void ReportWriteFailure(Exception e)
    {
        if (writeFailureReported) return;
        writeFailureReported = true;
        log(LogLevel.Error, $"Saved game '{FilePath}' cannot be written ({e.Message}); the game goes on and keeps changes in memory only.");
    }

    internal void ReportWriteRecovered()
    {
        if (!writeFailureReported || IsReadOnly || connection is null) return;
        writeFailureReported = false;
        log(LogLevel.Info, $"Saved game '{FilePath}' is being written again.");
    }

    internal bool WriteFailureReported => writeFailureReported;

    /// <summary>Runs a statement on the open connection (tests use it to fill the disk on purpose).</summary>
    internal void ExecuteForTests(string sql)
    {
        if (connection is not null) Execute(connection, sql);
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    internal static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var t in tables.Values) t.Detach();
        if (connection is not null)
        {
            try
            {
                // The last connection folds the journal back into the file on close.
                connection.Dispose();
            }
            catch (SqliteException)
            {
            }
            connection = null;
        }
        DeleteReadCopy();
    }
}
