using Microsoft.Data.Sqlite;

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
    private SqliteCommand? put;
    private SqliteParameter? putKey, putType, putValue;
    private SqliteCommand? delete;
    private SqliteParameter? deleteKey;
    private SqliteConnection? connection;
    private bool readOnly;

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
        put = c.CreateCommand();
        put.CommandText = $"INSERT INTO \"{Name}\" (key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        putKey = put.Parameters.Add("$k", SqliteType.Text);
        putType = put.Parameters.Add("$t", SqliteType.Integer);
        putValue = put.Parameters.Add("$v", SqliteType.Blob);
        put.Prepare();
        delete = c.CreateCommand();
        delete.CommandText = $"DELETE FROM \"{Name}\" WHERE key = $k;";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
    }

    internal void Detach()
    {
        put?.Dispose();
        delete?.Dispose();
        put = delete = null;
        connection = null;
    }

    /// <summary>Every row of the table (empty when the table does not exist or cannot be read).</summary>
    public List<StoredRow> ReadAll()
    {
        var rows = new List<StoredRow>();
        if (connection is null) return rows;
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
                if (r.IsDBNull(0)) continue;
                object? value = r.IsDBNull(2) ? null : r.GetFieldType(2) == typeof(byte[]) ? r.GetFieldValue<byte[]>(2) : r.GetValue(2);
                rows.Add(new StoredRow(r.GetString(0), (int)r.GetInt64(1), value));
            }
        }
        catch (SqliteException e)
        {
            db.ReportWriteFailure(e);
        }
        return rows;
    }

    public bool Put(string key, int type, long value) => Write(key, type, value);
    public bool Put(string key, int type, double value) => Write(key, type, value);
    public bool Put(string key, int type, string value) => Write(key, type, value);
    public bool Put(string key, int type, byte[] value) => Write(key, type, value);

    private bool Write(string key, int type, object value)
    {
        if (put is null || readOnly) return false;
        putKey!.Value = key;
        putType!.Value = type;
        putValue!.Value = value;
        putValue.SqliteType = value switch
        {
            long => SqliteType.Integer,
            double => SqliteType.Real,
            string => SqliteType.Text,
            _ => SqliteType.Blob,
        };
        return Run(put);
    }

    public bool Delete(string key)
    {
        if (delete is null || readOnly) return false;
        deleteKey!.Value = key;
        return Run(delete);
    }

    private bool Run(SqliteCommand cmd)
    {
        try
        {
            cmd.ExecuteNonQuery();
            if (db.WriteFailureReported) db.ReportWriteRecovered();
            return true;
        }
        catch (SqliteException e)
        {
            db.ReportWriteFailure(e);
            return false;
        }
    }
}
