using System.Buffers;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Longhaul.Engine;

/// <summary>One stored row: a key, the caller's type tag and the value (long, double, string or byte[]).</summary>
public readonly record struct StoredRow(string Key, int Type, object? Value);

/// <summary>
/// A table of one key-value database: text key, a small type tag and a value. Its write commands are
/// prepared once and reused; each write commits on its own.
/// </summary>
public sealed class KeyValueTable
{
    private readonly KeyValueDatabase db;
    // Raw prepared statements: a write binds and steps them without a managed allocation (a command's
    // ExecuteNonQuery makes a reader each time), so a value stored in the middle of a drive leaves no garbage.
    private sqlite3_stmt? put;
    private sqlite3_stmt? delete;
    private SqliteConnection? connection;
    private bool readOnly;
    // Rows the file did not take (full or failing disk, read-only file): key → type and value, null for a delete.
    private readonly Dictionary<string, (int Type, object? Value)> pending = new(StringComparer.Ordinal);

    internal KeyValueTable(KeyValueDatabase db, string name)
    {
        this.db = db;
        Name = name;
    }

    public string Name { get; }

    internal void Attach(SqliteConnection c, bool isReadOnly)
    {
        Detach();
        connection = c;
        readOnly = isReadOnly;
        if (isReadOnly) return;
        KeyValueDatabase.Execute(c, $"CREATE TABLE IF NOT EXISTS \"{Name}\" (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
        put = Prepare(c, $"INSERT INTO \"{Name}\" (key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
        delete = Prepare(c, $"DELETE FROM \"{Name}\" WHERE key = ?1;");
    }

    private static sqlite3_stmt Prepare(SqliteConnection c, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(c.Handle, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(c.Handle).utf8_to_string(), rc);
        }
        return stmt;
    }

    internal void Detach()
    {
        put?.Dispose();
        delete?.Dispose();
        put = null;
        delete = null;
        connection = null;
    }

    /// <summary>
    /// Every row of the table (empty when the table does not exist or cannot be read). A row whose key
    /// is not text or whose type tag is not a whole number is skipped, with a log line naming it.
    /// </summary>
    public List<StoredRow> ReadAll()
    {
        var rows = new List<StoredRow>();
        if (connection is null) return rows;
        int skipped = 0;
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = $n;";
            cmd.Parameters.AddWithValue("$n", Name);
            if (cmd.ExecuteScalar() is null) return rows;
            cmd.CommandText = $"SELECT key, type, value FROM \"{Name}\";";
            cmd.Parameters.Clear();
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.GetFieldType(0) != typeof(string) || r.IsDBNull(1) || r.GetFieldType(1) != typeof(long))
                {
                    string shown = r.IsDBNull(0) ? "(no key)" : r.GetValue(0) is byte[] b ? "0x" + Convert.ToHexString(b, 0, Math.Min(b.Length, 32)) : Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "";
                    if (++skipped <= MaxNamedSkips) db.Log(LogLevel.Warning, $"Stored row '{Shorten(shown)}' of '{Name}' cannot be read and is skipped.");
                    continue;
                }
                object? value = r.IsDBNull(2) ? null : r.GetFieldType(2) == typeof(byte[]) ? r.GetFieldValue<byte[]>(2) : r.GetValue(2);
                rows.Add(new StoredRow(r.GetString(0), (int)Math.Clamp(r.GetInt64(1), int.MinValue, int.MaxValue), value));
            }
        }
        catch (SqliteException e)
        {
            db.ReportWriteFailure(e.Message);
        }
        if (skipped > MaxNamedSkips) db.Log(LogLevel.Warning, $"{skipped - MaxNamedSkips} more rows of '{Name}' cannot be read and are skipped.");
        return rows;
    }

    // A hand-made file may hold thousands of bad rows: name a few, count the rest.
    private const int MaxNamedSkips = 5;

    internal static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "...";

    public bool Put(string key, int type, long value)
    {
        if (put is null || readOnly) return Refused(key, type, value);
        raw.sqlite3_bind_int64(put, 3, value);
        return Step(put, key, type) || Failed(key, type, value);
    }

    public bool Put(string key, int type, double value)
    {
        if (put is null || readOnly) return Refused(key, type, value);
        raw.sqlite3_bind_double(put, 3, value);
        return Step(put, key, type) || Failed(key, type, value);
    }

    public bool Put(string key, int type, string value)
    {
        if (put is null || readOnly) return Refused(key, type, value);
        BindText(put, 3, value);
        return Step(put, key, type) || Failed(key, type, value);
    }

    public bool Put(string key, int type, byte[] value)
    {
        if (put is null || readOnly) return Refused(key, type, value);
        raw.sqlite3_bind_blob(put, 3, value.AsSpan());
        return Step(put, key, type) || Failed(key, type, value);
    }

    public bool Delete(string key)
    {
        if (delete is null || readOnly)
        {
            KeepPending(key, 0, null, null);
            return false;
        }
        return Step(delete, key, 0) || Failed(key, 0, null);
    }

    private bool Refused(string key, int type, object value)
    {
        KeepPending(key, type, value, null);
        return false;
    }

    // The value is boxed for the pending list only when the file refused it.
    private bool Failed(string key, int type, object? value)
    {
        KeepPending(key, type, value, lastFailure);
        return false;
    }

    private SqliteException? lastFailure;

    /// <summary>Writes (or, for a null value, deletes) one row from a pending entry.</summary>
    private bool Run(string key, int type, object? value) => value switch
    {
        null => Delete(key),
        long l => Put(key, type, l),
        double d => Put(key, type, d),
        string t => Put(key, type, t),
        byte[] b => Put(key, type, b),
        _ => throw new ArgumentException($"Unsupported stored value {value.GetType().Name}.", nameof(value)),
    };

    /// <summary>Binds the key (and, for a put, the type) and runs the statement; false when the file refused it.</summary>
    private bool Step(sqlite3_stmt stmt, string key, int type)
    {
        BindText(stmt, 1, key);
        if (ReferenceEquals(stmt, put)) raw.sqlite3_bind_int(stmt, 2, type);
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != raw.SQLITE_DONE)
        {
            lastFailure = new SqliteException(raw.sqlite3_errmsg(connection!.Handle).utf8_to_string(), rc);
            return false;
        }
        if (pending.Count > 0) pending.Remove(key);
        db.Committed();
        if (db.IsFailing) db.WriteSucceeded();
        return true;
    }

    private static void BindText(sqlite3_stmt stmt, int index, string text)
    {
        int n = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (n <= 512)
        {
            Span<byte> buffer = stackalloc byte[n];
            int len = Encoding.UTF8.GetBytes(text, buffer);
            raw.sqlite3_bind_text(stmt, index, buffer[..len]);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(n);
        try
        {
            int len = Encoding.UTF8.GetBytes(text, rented);
            raw.sqlite3_bind_text(stmt, index, rented.AsSpan(0, len));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private void KeepPending(string key, int type, object? value, Exception? failure)
    {
        pending[key] = (type, value);
        db.ReportWriteFailure(failure?.Message ?? "the file is open for reading only");
    }

    /// <summary>Writes the rows that failed before; true when none is left waiting.</summary>
    internal bool FlushPending()
    {
        if (pending.Count == 0) return true;
        if (readOnly || connection is null) return false;
        if (put is null || delete is null)
        {
            // The table could not be made when it was first asked for (a full disk): try again.
            try
            {
                Attach(connection, false);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                return false;
            }
        }
        foreach (var key in new List<string>(pending.Keys))
        {
            var (type, value) = pending[key];
            if (!Run(key, type, value)) return false;
        }
        return pending.Count == 0;
    }

    /// <summary>Rows kept in memory because the file did not take them.</summary>
    public int PendingCount => pending.Count;
}
