using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.AntiCheat;

/// <summary>
/// The obscured key-value store: typed reads with a default and writes, for the saved game. Each engine
/// context has its own store, opened on first use in that context's data directory.
/// </summary>
public static class ObscuredPrefs
{
    private static readonly ContextStatic<ObscuredStore> Slot = new();

    /// <summary>The store of the bound context.</summary>
    public static ObscuredStore Store
    {
        get
        {
            var s = Slot.Value;
            if (s is not null) return s;
            var ctx = EngineContext.Current;
            s = ObscuredStore.ForContext(ctx);
            // Kept for the context's lifetime: quit callbacks may still save after the quit event.
            Slot.Value = s;
            return s;
        }
    }

    /// <summary>Installs a store for the bound context (support tools open one without making a key).</summary>
    internal static void Use(ObscuredStore store) => Slot.Value = store;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>An absent vector reads as (0, 0, 0).</summary>
    public static Vector3 GetVector3(string key) => Store.GetVector3(key);

    /// <summary>An absent rotation reads as the identity.</summary>
    public static Quaternion GetQuaternion(string key) => Store.GetQuaternion(key);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetVector3(string key, Vector3 value) => Store.SetVector3(key, value);
    public static void SetQuaternion(string key, Quaternion value) => Store.SetQuaternion(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
