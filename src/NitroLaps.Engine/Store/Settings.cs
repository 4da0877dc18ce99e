namespace NitroLaps.Engine.Store;

/// <summary>Static facade over the current host's settings store, so components read like plain key lookups.</summary>
public static class Settings
{
    private static SettingsStore Store => EngineHost.Current.Store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Stores every write made through <paramref name="build"/> as one commit: all of them survive a kill, or none.</summary>
    public static void Commit(Action<SettingsBatch> build) => Store.Commit(build);

    public static bool HasKey(string key) => Store.HasKey(key);
}
