namespace Isleherd.Engine;

/// <summary>
/// The game's preference store, opened on first use from "preferences.json" in the data folder.
/// Static because the game's counters are static properties read from anywhere.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static readonly object Gate = new();
    private static PreferenceStore? _store;

    public static PreferenceStore Store
    {
        get
        {
            lock (Gate) return _store ??= PreferenceStore.Open(DataFolder.Combine(FileName));
        }
    }

    /// <summary>Replaces the store (tests use an in-memory one); null reopens from the data folder on next use.</summary>
    public static void Use(PreferenceStore? store)
    {
        lock (Gate) _store = store;
    }

    /// <summary>Forgets the open store without flushing it, as a crash would; the next use reads the file again.</summary>
    public static void Close() => Use(null);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Flush() => Store.Flush();
}
