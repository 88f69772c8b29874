using Microsoft.Data.Sqlite;

namespace Longhaul.Engine;

/// <summary>
/// One SQLite file holding the game's key-value tables (the plain store and the obscured store each
/// have their own). Every write is its own committed transaction in a WAL journal, so a killed
/// process never loses what a write returned from; a group of writes (<see cref="BeginBatch"/>, the
/// saved game) is also synced to the disk at the configured level, so a power cut loses at most the
/// single writes since the last group. Only a file that is really damaged (not a
/// database, malformed, or not laid out as the game's own) is moved aside and a fresh one started;
/// a disk that is full, failing, read-only or locked leaves the file where it is, the callers keep
/// their values in memory, and what could not be written is written once the disk takes it again.
/// </summary>
public sealed partial class KeyValueDatabase : IDisposable
{
    public const string DefaultFileName = "longhaul.db";

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    private readonly Action<LogLevel, string> log;
    private readonly Dictionary<string, KeyValueTable> tables = new(StringComparer.Ordinal);
    private readonly StorageSync sync;
    private SqliteConnection? connection;
    private string? readCopyDirectory;

    // Write-failure state: one line when it starts and one when it ends, with counts, never one per write.
    private bool failing;
    private int failureEpisodes;
    private bool episodeLogged;
    private int failedWrites;
    private int unloggedEpisodes;

    private WalCheckpointer? checkpointer;
    private int commitsSinceCheckpoint;

    /// <summary>
    /// Commits between checkpoints. A short journal wraps early: commits then overwrite journal space
    /// the file already has, and a synced overwrite costs about half a synced append (measured on ext4).
    /// </summary>
    internal const int CommitsPerCheckpoint = 50;

    /// <summary>
    /// A single write is synced no further than NORMAL: in a WAL journal it still survives a killed
    /// process (it is in the journal when it returns), and the frame that made it never waits for the
    /// disk. A group of writes (the saved game) commits at the configured level, which also syncs every
    /// single write before it; checkpoints sync the rest.
    /// </summary>
    private StorageSync SingleSync => sync > StorageSync.Normal ? StorageSync.Normal : sync;

    private string SinglePragma => "PRAGMA synchronous=" + SingleSync.ToString().ToUpperInvariant() + ";";

    private string BatchPragma => "PRAGMA synchronous=" + sync.ToString().ToUpperInvariant() + ";";

    private KeyValueDatabase(string path, Action<LogLevel, string> log, StorageSync sync)
    {
        FilePath = path;
        this.log = log;
        this.sync = sync;
    }

    public string FilePath { get; }

    /// <summary>False when the game runs on memory only (the file could not be opened for writing).</summary>
    public bool IsDurable => connection is not null && !IsReadOnly;

    /// <summary>The saved values could be read (false when the game runs on defaults in memory).</summary>
    public bool IsReadable => connection is not null;

    /// <summary>Opened, but only for reading (read-only, full or failing disk, or a locked file).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Where an unreadable file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Synchronous level of the journal; FULL syncs the WAL on every commit.</summary>
    public StorageSync Synchronous => sync;

    /// <summary>
    /// Opens the file, creating it when missing. With <paramref name="recover"/> a damaged file is
    /// moved aside and replaced; without it (support tools) the failure is thrown to the caller.
    /// </summary>
    public static KeyValueDatabase Open(string path, Action<LogLevel, string> log, bool recover = true, StorageSync sync = StorageSync.Full)
    {
        var db = new KeyValueDatabase(path, log, sync);
        db.OpenOrRecover(recover);
        db.StartCheckpoints();
        return db;
    }

    private void OpenOrRecover(bool recover)
    {
        string? damage;
        try
        {
            damage = HeaderDamage(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryReadOnly(e.Message);
            return;
        }
        if (damage is null)
        {
            try
            {
                connection = Connect(FilePath, SqliteOpenMode.ReadWriteCreate, readOnlyTables: false);
                return;
            }
            catch (DamagedFileException e)
            {
                damage = e.Message;
            }
            catch (SqliteException e) when (IsCorruption(e))
            {
                // SQLite also says "malformed" for a page it could not read in time; ask a reader to confirm.
                if (!ConfirmDamaged(FilePath))
                {
                    TryReadOnly(e.Message);
                    return;
                }
                damage = e.Message;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                TryReadOnly(e.Message);
                return;
            }
        }
        if (!recover) throw new InvalidDataException(damage);
        log(LogLevel.Error, $"Saved game '{FilePath}' cannot be read ({damage}).");
        MovedAsidePath = MoveAside(FilePath, "corrupt");
        if (MovedAsidePath is null)
        {
            log(LogLevel.Error, $"Saved game '{FilePath}' could not be moved aside either; the game starts with defaults and keeps them in memory only.");
            failing = true;
            return;
        }
        log(LogLevel.Error, $"Moved the unreadable saved game to '{MovedAsidePath}'; the game starts with defaults.");
        try
        {
            connection = Connect(FilePath, SqliteOpenMode.ReadWriteCreate, readOnlyTables: false);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            connection = null;
            failing = true;
            log(LogLevel.Error, $"Saved game '{FilePath}' cannot be created ({e.Message}); the game keeps its values in memory only.");
        }
    }

    /// <summary>
    /// Why the file's first bytes show it is no database, or null. SQLite itself takes a file shorter
    /// than its header for an empty database and writes over it; an empty file is one.
    /// </summary>
    private static string? HeaderDamage(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory");
        if (!File.Exists(path)) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = fs.Length;
        if (length == 0) return null;
        if (length < 100) return $"only {length} bytes long, shorter than a database header";
        Span<byte> head = stackalloc byte[16];
        fs.ReadExactly(head);
        return head.SequenceEqual(Magic) ? null : "file is not a database";
    }

    /// <summary>Whether a separate reader agrees that the file is damaged (its integrity check fails or cannot run).</summary>
    private static bool ConfirmDamaged(string path)
    {
        bool hadWal = File.Exists(path + "-wal"), hadShm = File.Exists(path + "-shm");
        try
        {
            return ReaderFindsDamage(path);
        }
        finally
        {
            // The reader may have made empty journal files of its own; the damaged file is kept as it was.
            try
            {
                if (!hadWal && File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length == 0) File.Delete(path + "-wal");
                if (!hadShm && !File.Exists(path + "-wal") && File.Exists(path + "-shm")) File.Delete(path + "-shm");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool ReaderFindsDamage(string path)
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            string check = Scalar(c, "PRAGMA integrity_check;") as string ?? "";
            return !check.Equals("ok", StringComparison.OrdinalIgnoreCase);
        }
        catch (SqliteException e)
        {
            return IsCorruption(e);
        }
    }

    /// <summary>
    /// The file exists but cannot be written (read-only file or disk, full disk, I/O or lock errors):
    /// read a private copy of it, so the game starts with the saved values, and keep every change in memory.
    /// </summary>
    private void TryReadOnly(string reason)
    {
        failing = true;
        failureEpisodes = 1;
        episodeLogged = true;
        if (File.Exists(FilePath))
        {
            try
            {
                readCopyDirectory = Path.Combine(Path.GetTempPath(), "longhaul-readonly-" + Guid.NewGuid().ToString("N"));
                // The copy holds the whole saved game: private, like the data directory.
                if (DataDirectories.Create(readCopyDirectory) is { } problem) throw new IOException(problem);
                string copy = Path.Combine(readCopyDirectory, Path.GetFileName(FilePath));
                File.Copy(FilePath, copy);
                if (File.Exists(FilePath + "-wal")) File.Copy(FilePath + "-wal", copy + "-wal");
                connection = Connect(copy, SqliteOpenMode.ReadWriteCreate, readOnlyTables: true);
                IsReadOnly = true;
                log(LogLevel.Warning, $"Saved game '{FilePath}' cannot be written ({reason}); it was read, and changes are kept in memory until it can be.");
                return;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                connection?.Dispose();
                connection = null;
                DeleteReadCopy();
            }
        }
        log(LogLevel.Warning, $"Saved game '{FilePath}' cannot be opened ({reason}); the game keeps its values in memory only.");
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

    private SqliteConnection Connect(string path, SqliteOpenMode mode, bool readOnlyTables, bool attach = true)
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
            // Checked before anything is written, so a file set aside keeps every byte it had.
            string check = Scalar(c, "PRAGMA quick_check;") as string ?? "";
            if (!check.Equals("ok", StringComparison.OrdinalIgnoreCase))
                throw new DamagedFileException($"integrity check failed: {check}");
            CheckLayout(c);
            string journal = Scalar(c, "PRAGMA journal_mode=WAL;") as string ?? "";
            // A journal that cannot be made (no space for it) is a disk problem, not damage.
            if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"journal mode '{journal}' instead of WAL");
            Execute(c, SinglePragma);
            // The journal is folded back by the checkpoint thread, not by whichever write fills it.
            Execute(c, "PRAGMA wal_autocheckpoint=0;");
            Execute(c, "PRAGMA busy_timeout=5000;");
            if (attach)
            {
                foreach (var t in tables.Values) t.Attach(c, readOnlyTables);
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The game's file holds key-value tables only: (key primary key, type, value). Anything else in
    /// it (another layout, a view, a trigger) would fail or misdirect the game's reads and writes.
    /// </summary>
    private static void CheckLayout(SqliteConnection c)
    {
        var objects = new List<(string Type, string Name)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT type, name FROM sqlite_master;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) objects.Add((r.IsDBNull(0) ? "" : r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1)));
        }
        foreach (var (type, name) in objects)
        {
            if (type == "index") continue;
            if (type != "table") throw new DamagedFileException($"holds a {type} '{name}' the game never makes");
            if (name.StartsWith("sqlite_", StringComparison.Ordinal)) continue;
            bool key = false, typeColumn = false, value = false;
            int columns = 0, keyParts = 0;
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info($n);";
            cmd.Parameters.AddWithValue("$n", name);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                columns++;
                string column = r.GetString(0);
                long pk = r.GetInt64(1);
                if (pk > 0) keyParts++;
                if (column.Equals("key", StringComparison.OrdinalIgnoreCase)) key = pk == 1;
                else if (column.Equals("type", StringComparison.OrdinalIgnoreCase)) typeColumn = true;
                else if (column.Equals("value", StringComparison.OrdinalIgnoreCase)) value = true;
            }
            if (!(key && typeColumn && value && columns == 3 && keyParts == 1))
                throw new DamagedFileException($"table '{name}' is not laid out as the game's own");
        }
    }

    private static bool IsCorruption(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // CORRUPT, NOTADB

    /// <summary>
    /// Renames the file and its journal files to "&lt;name&gt;.&lt;reason&gt;-&lt;UTC time&gt;" (the journal files keep
    /// their "-wal"/"-shm" suffix so the copy still opens as a whole). Returns the new name, or null.
    /// </summary>
    public static string? MoveAside(string path, string reason, DateTime? whenUtc = null)
    {
        string target = AsideName(path, reason, whenUtc);
        try
        {
            if (File.Exists(path)) File.Move(path, target);
            else if (Directory.Exists(path)) Directory.Move(path, target);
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

    /// <summary>A free name "&lt;name&gt;.&lt;reason&gt;-&lt;UTC time&gt;" (with "-2", "-3"... when taken) to keep a file under.</summary>
    public static string AsideName(string path, string reason, DateTime? whenUtc = null)
    {
        string stamp = (whenUtc ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.{reason}-{stamp}";
        for (int n = 2; Exists(target) || Exists(target + "-wal"); n++) target = $"{path}.{reason}-{stamp}-{n}";
        return target;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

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
                ReportWriteFailure(e.Message);
            }
        }
        return t;
    }

    private void StartCheckpoints()
    {
        if (IsDurable && checkpointer is null) checkpointer = new WalCheckpointer(FilePath, sync);
    }

    /// <summary>A transaction reached the journal; every so many, the checkpoint thread folds it in.</summary>
    internal void Committed()
    {
        if (batchDepth > 0 || ++commitsSinceCheckpoint < CommitsPerCheckpoint) return;
        commitsSinceCheckpoint = 0;
        checkpointer?.Request();
    }

    /// <summary>Waits for the checkpoint thread to finish what it was asked (tests).</summary>
    internal bool WaitForCheckpoints(int milliseconds = 10000) => checkpointer?.WaitIdle(milliseconds) ?? true;

    internal int CheckpointRuns => checkpointer?.Runs ?? 0;

    /// <summary>A write did not reach the file; its value waits in the table's pending list.</summary>
    internal void ReportWriteFailure(string reason)
    {
        if (!flushing) failedWrites++;
        if (failing) return;
        failing = true;
        failureEpisodes++;
        // Each later episode of the same trouble is told at the 2nd, 4th, 8th... time only.
        episodeLogged = (failureEpisodes & (failureEpisodes - 1)) == 0;
        if (!episodeLogged)
        {
            unloggedEpisodes++;
            return;
        }
        string again = unloggedEpisodes > 0 ? $" (it happened {unloggedEpisodes} more times since the last report)" : "";
        unloggedEpisodes = 0;
        log(LogLevel.Error, $"Saved game '{FilePath}' cannot be written ({reason}){again}; the game goes on and keeps changes in memory until it can be.");
    }

    /// <summary>A write reached the file: write what waits, and tell the end of the trouble once everything is saved.</summary>
    internal void WriteSucceeded()
    {
        if (!failing || flushing) return;
        if (!FlushPending()) return;
        failing = false;
        if (episodeLogged)
        {
            log(LogLevel.Info, $"Saved game '{FilePath}' is being written again; {failedWrites} writes that had failed meanwhile are saved now.");
            failedWrites = 0;
        }
    }

    private bool flushing;

    private bool FlushPending()
    {
        flushing = true;
        try
        {
            bool all = true;
            foreach (var t in tables.Values) all &= t.FlushPending();
            return all;
        }
        finally
        {
            flushing = false;
        }
    }

    internal bool IsFailing => failing;

    internal void Log(LogLevel level, string text) => log(level, text);

    /// <summary>
    /// Writes every change kept in memory, reopening the file when it was opened for reading only
    /// (the disk may have room again, or the file may have become writable). True when all is saved.
    /// </summary>
    public bool Flush()
    {
        if (!failing) return true;
        if (connection is null || IsReadOnly)
        {
            if (!Reconnect()) return false;
        }
        if (!FlushPending()) return false;
        failing = false;
        log(LogLevel.Info, $"Saved game '{FilePath}' is being written again; {failedWrites} writes kept in memory are saved now.");
        failedWrites = 0;
        return true;
    }

    private bool Reconnect()
    {
        // A file read from a copy that has gone since is not made anew: that would look like a new game.
        if (readCopyDirectory is not null && !File.Exists(FilePath)) return false;
        try
        {
            if (HeaderDamage(FilePath) is not null) return false;
            var c = Connect(FilePath, SqliteOpenMode.ReadWriteCreate, readOnlyTables: false, attach: false);
            foreach (var t in tables.Values) t.Detach();
            connection?.Dispose();
            connection = c;
            foreach (var t in tables.Values)
            {
                try
                {
                    t.Attach(c, false);
                }
                catch (SqliteException)
                {
                    // Left for the next flush: the table's rows stay pending meanwhile.
                }
            }
            IsReadOnly = false;
            DeleteReadCopy();
            StartCheckpoints();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Runs a statement on the open connection (tests use it to fill the disk on purpose).</summary>
    internal void ExecuteForTests(string sql)
    {
        if (connection is not null) Execute(connection, sql);
    }

    /// <summary>Reads one value from the open connection (tests use it to check settings).</summary>
    internal object? ScalarForTests(string sql) => connection is null ? null : Scalar(connection, sql);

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
        if (failing) Flush();
        checkpointer?.Dispose();
        checkpointer = null;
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

    /// <summary>The file is there and readable but is not a sound database of the game's own.</summary>
    private sealed class DamagedFileException(string message) : IOException(message);
}
