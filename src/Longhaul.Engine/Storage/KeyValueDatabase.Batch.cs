using Microsoft.Data.Sqlite;

namespace Longhaul.Engine;

public sealed partial class KeyValueDatabase
{
    private int batchDepth;

    /// <summary>
    /// Starts one transaction for the writes until the returned scope is disposed, so a group of values
    /// lands on disk together or not at all; nested scopes join the outer one. Without a writable file,
    /// or when the transaction cannot start, the writes go on one by one as they would anyway.
    /// </summary>
    public KeyValueBatch BeginBatch()
    {
        if (connection is null || IsReadOnly) return default;
        if (batchDepth > 0)
        {
            batchDepth++;
            return new KeyValueBatch(this);
        }
        try
        {
            if (sync != SingleSync) Execute(connection, BatchPragma);
            Execute(connection, "BEGIN IMMEDIATE;");
        }
        catch (SqliteException)
        {
            RestoreSingleSync();
            return default;
        }
        batchDepth = 1;
        return new KeyValueBatch(this);
    }

    internal void EndBatch()
    {
        if (batchDepth == 0 || --batchDepth > 0 || connection is null) return;
        try
        {
            Execute(connection, "COMMIT;");
            Committed();
        }
        catch (SqliteException e)
        {
            log(LogLevel.Error, $"Saved game '{FilePath}': a group of values could not be written ({e.Message}); the game keeps them in memory.");
            try
            {
                Execute(connection, "ROLLBACK;");
            }
            catch (SqliteException)
            {
            }
        }
        RestoreSingleSync();
    }

    private void RestoreSingleSync()
    {
        if (sync == SingleSync || connection is null) return;
        try
        {
            Execute(connection, SinglePragma);
        }
        catch (SqliteException)
        {
        }
    }
}

/// <summary>An open write group of a <see cref="KeyValueDatabase"/>; disposing it commits the group.</summary>
public readonly struct KeyValueBatch : IDisposable
{
    private readonly KeyValueDatabase? db;

    internal KeyValueBatch(KeyValueDatabase db) => this.db = db;

    public void Dispose() => db?.EndBatch();
}
