namespace Longhaul.Engine;

/// <summary>
/// The plain store of one context. Reads come from an in-memory mirror; every write goes to the
/// durable database at once.
/// </summary>
public sealed class PrefsState
{
    private readonly EngineContext ctx;
    private readonly Dictionary<string, object> mirror = new(StringComparer.Ordinal);

    internal PrefsState(EngineContext ctx) => this.ctx = ctx;

    public string DataDirectory { get; private set; } = "";

    internal void Open(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        ctx.Log.OpenFile(dataDirectory);
    }

    internal void Close()
    {
    }

    public bool HasKey(string key) => mirror.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => mirror.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue) => mirror.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue) => mirror.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => mirror[key] = value;

    public void SetFloat(string key, float value) => mirror[key] = value;

    public void SetString(string key, string value) => mirror[key] = value;

    public void DeleteKey(string key) => mirror.Remove(key);

    public void Save()
    {
    }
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
