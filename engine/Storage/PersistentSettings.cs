using Engine.Loop;

namespace Engine.Storage;

/// <summary>The persistent settings store: int, float and string values by key.</summary>
/// <remarks>Main thread only. A value read as another type than it was stored gives the default.</remarks>
public static class PersistentSettings
{
    private static SettingsFile Store => EngineRuntime.Require().Settings;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now; after a failed write, not before its retry delay has passed.</summary>
    /// <remarks>Without this call, changes are written at the end of a frame (at most twice a second) and at shutdown.</remarks>
    public static void Save() => Store.Save();
}
