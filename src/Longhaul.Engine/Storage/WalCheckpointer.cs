using Microsoft.Data.Sqlite;

namespace Longhaul.Engine;

/// <summary>
/// Folds the write-ahead journal back into the database file on a thread of its own, so the game's
/// thread only ever appends to the journal: a checkpoint copies and syncs hundreds of kilobytes,
/// which stalled a frame by over 10 ms when a write ran it. The journal keeps every committed write
/// until it is folded in, so a checkpoint that is late, fails or never runs loses nothing; the last
/// connection to close folds in what is left.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly string path;
    private readonly StorageSync sync;
    private readonly Thread thread;
    private readonly object gate = new();
    private bool wanted, stopping;
    private SqliteConnection? connection;
    private int runs, failures;

    public WalCheckpointer(string path, StorageSync sync)
    {
        this.path = path;
        this.sync = sync;
        thread = new Thread(Loop) { IsBackground = true, Name = "Saved game checkpoints" };
        thread.Start();
    }

    /// <summary>Checkpoints completed (whether or not every page could be folded in).</summary>
    public int Runs { get { lock (gate) return runs; } }

    /// <summary>Checkpoints that failed (the journal keeps the writes; the next one tries again).</summary>
    public int Failures { get { lock (gate) return failures; } }

    /// <summary>Asks for a checkpoint; never waits for it.</summary>
    public void Request()
    {
        lock (gate)
        {
            if (wanted) return;
            wanted = true;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Waits until no checkpoint is asked for or running (tests, and closing).</summary>
    public bool WaitIdle(int milliseconds)
    {
        lock (gate)
        {
            long end = Environment.TickCount64 + milliseconds;
            while (wanted || busy)
            {
                int left = (int)(end - Environment.TickCount64);
                if (left <= 0 || !Monitor.Wait(gate, left)) return !(wanted || busy);
            }
            return true;
        }
    }

    private bool busy;

    private void Loop()
    {
        while (true)
        {
            lock (gate)
            {
                while (!wanted && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                wanted = false;
                busy = true;
            }
            bool ok = Checkpoint();
            lock (gate)
            {
                busy = false;
                runs++;
                if (!ok) failures++;
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool Checkpoint()
    {
        try
        {
            if (connection is null)
            {
                connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = path,
                    Mode = SqliteOpenMode.ReadWrite,
                    Pooling = false,
                    Cache = SqliteCacheMode.Private,
                    DefaultTimeout = 5,
                }.ToString());
                connection.Open();
                KeyValueDatabase.Execute(connection, "PRAGMA synchronous=" + sync.ToString().ToUpperInvariant() + ";");
                KeyValueDatabase.Execute(connection, "PRAGMA wal_autocheckpoint=0;");
            }
            // Passive: never waits for the game's writer and never makes it wait.
            KeyValueDatabase.Execute(connection, "PRAGMA wal_checkpoint(PASSIVE);");
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            connection?.Dispose();
            connection = null;
            return false;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        connection?.Dispose();
        connection = null;
    }
}
