/*
 * Implements two console tools that work on the saved game's files without starting the game.
 * CommandLine.Run calls TryRun before it opens a window or a headless host, and a non-null result
 * ends the run with that exit status: 0 for done or nothing to reset, 1 for refused or failed.
 * ResetSave confirms, then moves the database and afterwards its key. ExportSave opens the
 * database, has BuildJson turn everything into bytes in memory, and only then writes them to the
 * console or through WritePrivate. Text streams are passed in, so prompts, results and errors go
 * where the caller chooses.
 */
using System.Globalization;
using System.Text.Json;
using Longhaul.Engine;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul;

/// <summary>
/// Support tools for the saved game: start over (the old save is moved aside, never deleted) and a
/// readable copy of every stored value for support and debugging (the key itself is never written).
/// </summary>
public static class SaveTools
{
    public const string ResetFlag = "--reset-save";
    public const string ExportOption = "--export-save";

    /// <summary>Runs the save tool the options ask for; null when they ask for none.</summary>
    public static int? TryRun(CommandLine.Options o, TextReader input, TextWriter output, TextWriter error)
    {
        string dir = CommandLine.ToHostOptions(o).ResolveDataDirectory();
        // Reset is tested first, so it wins when both options are given; CommandLine.ModeOf uses
        // the same order.
        if (o.Extra.ContainsKey(ResetFlag)) return ResetSave(dir, input, output, error, echoAnswer: Console.IsInputRedirected);
        if (o.Extra.TryGetValue(ExportOption, out var path)) return ExportSave(dir, path ?? "", output, error);
        return null;
    }

    private static string DatabasePath(string dir) => Path.Combine(dir, KeyValueDatabase.DefaultFileName);

    private static string KeyPath(string dir) => Path.Combine(dir, ObscuredKeyFile.FileName);

    /// <summary>Asks for "yes" on the input, then moves the database and its key aside.</summary>
    public static int ResetSave(string dir, TextReader input, TextWriter output, TextWriter error, bool echoAnswer = false)
    {
        string db = DatabasePath(dir), key = KeyPath(dir);
        // SQLite's "-wal" file can hold committed data that is not yet in the main file, so it
        // counts as a saved game even alone, and so does a leftover key.
        if (!File.Exists(db) && !File.Exists(db + "-wal") && !File.Exists(key))
        {
            output.WriteLine($"There is no saved game in '{dir}'; nothing to reset.");
            return 0;
        }
        output.WriteLine($"This moves the saved game in '{dir}' aside (nothing is deleted); the next start begins a new game.");
        output.Write("Type yes to go on: ");
        // The prompt ends without a line break, so it is flushed to make sure it shows before
        // ReadLine waits.
        output.Flush();
        string? answer = input.ReadLine();
        // A typed answer ends its own line; a piped one does not.
        if (answer is null || echoAnswer) output.WriteLine(answer);
        // ReadLine gives null at the end of the input, as with an empty pipe; that counts as a
        // refusal, not as consent.
        if (answer is null)
        {
            error.WriteLine("No answer was given; the saved game is left as it was.");
            return 1;
        }
        if (!answer.Trim().Equals("yes", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine("Not confirmed; the saved game is left as it was.");
            return 1;
        }
        // Taken once, so both moves are given the same time.
        var when = DateTime.UtcNow;
        // The database goes before the key: if its move fails, the key is still in place beside it
        // and the values can still be read.
        string? movedDb = File.Exists(db) || File.Exists(db + "-wal") ? KeyValueDatabase.MoveAside(db, "reset", when) : null;
        // A null result alone is ambiguous, since it also stands for having had no database to
        // move. Looking at the files again tells a failed move from nothing to do.
        if (movedDb is null && (File.Exists(db) || File.Exists(db + "-wal")))
        {
            error.WriteLine($"Could not move '{db}' aside; the saved game is left as it was.");
            return 1;
        }
        string? movedKey = File.Exists(key) ? KeyValueDatabase.MoveAside(key, "reset", when) : null;
        if (movedKey is null && File.Exists(key))
        {
            error.WriteLine($"Moved the saved game to '{movedDb}', but could not move its key '{key}'; its values stay readable with that key.");
            return 1;
        }
        // Either part may be missing: with only a key present, the line names just where the key
        // went.
        output.WriteLine($"Moved the saved game aside{(movedDb is null ? "" : $" to '{movedDb}'")}{(movedKey is null ? "" : $" (its key to '{movedKey}')")}.");
        return 0;
    }

    /// <summary>Writes every plain and obscured value as JSON to the file (or "-" for the output).</summary>
    public static int ExportSave(string dir, string path, TextWriter output, TextWriter error)
    {
        string dbPath = DatabasePath(dir);
        if (!File.Exists(dbPath))
        {
            error.WriteLine($"There is no saved game in '{dir}'.");
            return 1;
        }
        var notes = new List<string>();
        // Messages are collected and written to the error stream after the export, or when the
        // database proves unreadable. The level is dropped.
        void Log(LogLevel level, string text) => notes.Add(text);
        KeyValueDatabase db;
        try
        {
            // An export should only read, so it asks for no recovery here and for no new key when
            // loading the key below.
            db = KeyValueDatabase.Open(dbPath, Log, recover: false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidDataException or IOException)
        {
            error.WriteLine($"The saved game '{dbPath}' cannot be read: {e.Message}");
            return 1;
        }
        // The JSON is complete and the database closed before the target is opened, so a failure
        // while reading leaves an existing file at that path untouched.
        byte[] json;
        using (db)
        {
            if (!db.IsReadable)
            {
                foreach (var n in notes) error.WriteLine(n);
                error.WriteLine($"The saved game '{dbPath}' cannot be read.");
                return 1;
            }
            // A missing key does not stop the export: the store is opened with null, and the JSON
            // records "keyFound" as false.
            var key = ObscuredKeyFile.Load(dir, Log, create: false);
            using var store = new ObscuredStore(db, null, key, Log);
            json = BuildJson(dir, dbPath, db.Table(PrefsState.TableName).ReadAll(), store, key is not null);
            // The store was given this array, so it is cleared only once BuildJson has finished
            // reading the entries.
            if (key is not null) System.Security.Cryptography.CryptographicOperations.ZeroMemory(key);
        }
        try
        {
            if (path == "-")
            {
                output.Write(System.Text.Encoding.UTF8.GetString(json));
                output.WriteLine();
            }
            else
            {
                WritePrivate(path, json);
                output.WriteLine($"Wrote the saved game of '{dir}' to '{Path.GetFullPath(path)}'.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Cannot write '{path}': {e.Message}");
            return 1;
        }
        foreach (var n in notes) error.WriteLine(n);
        return 0;
    }

    /// <summary>
    /// The export holds every value in the clear: readable by its owner only, whatever the umask, and
    /// a file already there is closed to others before the values go in.
    /// </summary>
    private static void WritePrivate(string path, byte[] bytes)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // OpenOrCreate keeps an existing file's contents for the moment, so the permissions can be
        // narrowed before anything is cut or written.
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.None };
        // This mode applies only to a file created by this call, and setting it on Windows throws.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = ownerOnly;
        using var fs = new FileStream(path, options);
        // Devices (an export to /dev/stdout) are written to, never re-moded.
        bool device = Path.GetFullPath(path).StartsWith("/dev/", StringComparison.Ordinal);
        // Handles a file that already existed. Mode 0644 leaves 0044 after masking out the owner's
        // bits, so it is set to 0600; 0400 leaves 0 and stays as it is.
        if (!OperatingSystem.IsWindows() && !device && (File.GetUnixFileMode(fs.SafeFileHandle) & ~ownerOnly) != 0) File.SetUnixFileMode(fs.SafeFileHandle, ownerOnly);
        // Without this, 500 bytes written over an 800-byte file would leave the last 300 old bytes
        // after the JSON.
        if (!device && fs.CanSeek) fs.SetLength(0);
        fs.Write(bytes);
        // The true argument also asks the system to write its own buffers to disk.
        fs.Flush(true);
    }

    private static byte[] BuildJson(string dir, string dbPath, List<StoredRow> plainRows, ObscuredStore store, bool haveKey)
    {
        using var buffer = new MemoryStream();
        // The writer needs its own block: disposing it flushes the last JSON into the buffer,
        // which must happen before ToArray.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("dataDirectory", dir);
            w.WriteString("database", dbPath);
            w.WriteBoolean("keyFound", haveKey);

            w.WriteStartObject("obscured");
            var obscured = new List<KeyValuePair<string, ObscuredStore.Entry>>(store.Entries);
            // Ordinal order does not depend on the culture, so two exports can be compared line by
            // line.
            obscured.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            foreach (var (key, e) in obscured)
            {
                w.WriteStartObject(key);
                // The entry is still listed by key, without a value, so the export shows that
                // something is stored there.
                if (e.Unreadable)
                {
                    w.WriteString("type", "unreadable");
                }
                else
                {
                    w.WriteString("type", e.Kind.ToString().ToLowerInvariant());
                    w.WritePropertyName("value");
                    WriteObscured(w, e);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartObject("plain");
            // Sorts the caller's list in place.
            plainRows.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            foreach (var row in plainRows)
            {
                w.WriteStartObject(row.Key);
                // Both the stored type number and the value's runtime type must agree. A row
                // marked Int that holds a string matches no typed case and is written as "unknown"
                // with its text.
                switch ((PrefKind)row.Type, row.Value)
                {
                    case (PrefKind.Int, long l):
                        w.WriteString("type", "int");
                        w.WriteNumber("value", l);
                        break;
                    case (PrefKind.Float, double d):
                        w.WriteString("type", "float");
                        w.WritePropertyName("value");
                        // Narrowing to float restores the short form: 0.1f held as a double would
                        // print as 0.10000000149011612.
                        WriteFloat(w, (float)d);
                        break;
                    case (PrefKind.String, string s):
                        w.WriteString("type", "string");
                        w.WriteString("value", s);
                        break;
                    default:
                        w.WriteString("type", "unknown");
                        w.WriteString("value", Convert.ToString(row.Value, CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes exactly one value, because the caller has already written the property name. A new
    /// kind therefore needs a case here, or the writer is left with a name and no value.
    /// </summary>
    private static void WriteObscured(Utf8JsonWriter w, ObscuredStore.Entry e)
    {
        switch (e.Kind)
        {
            case ObscuredKind.Int:
            case ObscuredKind.Long:
                w.WriteNumberValue(e.Bits);
                break;
            case ObscuredKind.Float:
                // The low 32 bits are the float's bit pattern, not a number to convert: 0x3F800000
                // becomes 1.
                WriteFloat(w, BitConverter.Int32BitsToSingle((int)e.Bits));
                break;
            case ObscuredKind.Bool:
                w.WriteBooleanValue(e.Bits != 0);
                break;
            case ObscuredKind.String:
                w.WriteStringValue(e.Text);
                break;
            case ObscuredKind.Vector3:
            case ObscuredKind.Quaternion:
                w.WriteStartArray();
                WriteFloat(w, e.Vector.X);
                WriteFloat(w, e.Vector.Y);
                WriteFloat(w, e.Vector.Z);
                // Both kinds share the Vector field; only a quaternion has a fourth element, so
                // the arrays hold three or four numbers.
                if (e.Kind == ObscuredKind.Quaternion) WriteFloat(w, e.Vector.W);
                w.WriteEndArray();
                break;
        }
    }

    /// <summary>JSON has no NaN or infinities; those are written as text.</summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // WriteNumberValue throws for a value that is not finite, which would end the whole export
        // over one entry.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }
}
