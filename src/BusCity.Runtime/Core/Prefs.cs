/*
 * Forwards static preference calls to the store of the calling thread's engine, looked up anew on
 * each use, so assigning Store redirects later calls at once. The setters here do not request a
 * save themselves.
 */
namespace BusCity.Runtime;

/// <summary>The preferences store the game reads and writes: the one of this thread's engine.</summary>
public static class Prefs
{
    public static PreferencesStore Store
    {
        get => Engine.Ambient.Prefs;
        set => Engine.Ambient.Prefs = value ?? throw new ArgumentNullException(nameof(value));
    }
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Skips the save while nothing is dirty, so frequent calls stay cheap.
    /// </summary>
    internal static void SaveIfDirty(this PreferencesStore s)
    {
        if (s.IsDirty) s.Save();
    }
}
