namespace Longhaul.Engine;

/// <summary>The type of one plain-store value.</summary>
public enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One plain-store value as the mirror keeps it.</summary>
public readonly struct PrefValue
{
    private readonly float floatValue;

    private PrefValue(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        floatValue = f;
        String = s;
    }

    public PrefKind Kind { get; }
    public int Int { get; }
    public float Float => floatValue;
    public string? String { get; }

    public static PrefValue FromInt(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue FromFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue FromString(string v) => new(PrefKind.String, 0, 0, v);

    public override string ToString() => Kind switch
    {
        PrefKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>
/// The plain store of one context. Reads come from an in-memory mirror; every write goes to the
/// durable database at once, in its own table of the game's database file.
/// </summary>
public sealed class PrefsState
{
    public const string TableName = "plain";

    private readonly EngineContext ctx;
    // Values are boxed in small reused objects: a dictionary of structs looks up several times slower.
    private sealed class Slot
    {
        public PrefValue Value;
    }

    private readonly Dictionary<string, Slot> mirror = new(StringComparer.Ordinal);
    private KeyValueDatabase? database;
    private KeyValueTable? table;

    internal PrefsState(EngineContext ctx) => this.ctx = ctx;

    public string DataDirectory { get; private set; } = "";

    /// <summary>The game's database file, shared with the other stores (each in its own table).</summary>
    public KeyValueDatabase Database => database ?? throw new InvalidOperationException("The stores are not open.");

    public bool IsOpen => database is not null;

    internal void Open(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        string? problem = DataDirectories.Create(dataDirectory);
        ctx.Log.OpenFile(dataDirectory);
        if (problem is not null) ctx.Log.Error($"Data directory '{dataDirectory}' cannot be created ({problem}).");
        database = KeyValueDatabase.Open(Path.Combine(dataDirectory, KeyValueDatabase.DefaultFileName), ctx.Log.Write, sync: ctx.Options.StorageSync);
        table = database.Table(TableName);
        mirror.Clear();
        int unknown = 0;
        foreach (var row in table.ReadAll())
        {
            switch ((PrefKind)row.Type, row.Value)
            {
                case (PrefKind.Int, long l) when l >= int.MinValue && l <= int.MaxValue: Put(row.Key, PrefValue.FromInt((int)l)); break;
                case (PrefKind.Float, double d): Put(row.Key, PrefValue.FromFloat((float)d)); break;
                case (PrefKind.Float, long l): Put(row.Key, PrefValue.FromFloat(l)); break;
                case (PrefKind.String, string s): Put(row.Key, PrefValue.FromString(s)); break;
                default:
                    // A hand-made file may hold thousands of these: name a few, count the rest.
                    if (++unknown <= 5) ctx.Log.Warning($"Stored setting '{KeyValueTable.Shorten(row.Key)}' has an unknown form and is ignored.");
                    break;
            }
        }
        if (unknown > 5) ctx.Log.Warning($"{unknown - 5} more stored settings have an unknown form and are ignored.");
    }

    internal void Close()
    {
        table = null;
        database?.Dispose();
        database = null;
    }

    public bool HasKey(string key) => mirror.ContainsKey(key);

    public int GetInt(string key, int defaultValue) =>
        mirror.TryGetValue(key, out var s) && s.Value.Kind == PrefKind.Int ? s.Value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        mirror.TryGetValue(key, out var s) && s.Value.Kind == PrefKind.Float ? s.Value.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        mirror.TryGetValue(key, out var s) && s.Value.Kind == PrefKind.String ? s.Value.String! : defaultValue;

    /// <summary>The stored value under a key, whatever its type.</summary>
    public bool TryGetValue(string key, out PrefValue value)
    {
        if (mirror.TryGetValue(key, out var s))
        {
            value = s.Value;
            return true;
        }
        value = default;
        return false;
    }

    private void Put(string key, PrefValue value)
    {
        if (mirror.TryGetValue(key, out var s)) s.Value = value;
        else mirror.Add(key, new Slot { Value = value });
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, PrefValue.FromInt(value));
        table?.Put(key, (int)PrefKind.Int, (long)value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, PrefValue.FromFloat(value));
        table?.Put(key, (int)PrefKind.Float, (double)value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        Put(key, PrefValue.FromString(value));
        table?.Put(key, (int)PrefKind.String, value);
    }

    public void DeleteKey(string key)
    {
        if (mirror.Remove(key)) table?.Delete(key);
    }

    /// <summary>
    /// Every write that the disk took is already committed; this writes the ones it refused before
    /// (a full disk with room again, a file writable again).
    /// </summary>
    public void Save() => database?.Flush();
}

/// <summary>The plain key-value store of stored settings (values in the clear).</summary>
public static class PlayerPrefs
{
    private static PrefsState S => EngineContext.Current.Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
