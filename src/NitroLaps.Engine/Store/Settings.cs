namespace NitroLaps.Engine.Store;

/// <summary>
/// Static facade over the current host's settings store, so components read like plain key lookups. Writes go
/// through <see cref="SettingsStore.Save"/>: a disk that refuses them never stops the game, the values are kept
/// and saved with the next write.
/// </summary>
public static class Settings
{
    private static SettingsStore Store => EngineHost.Current.Store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.Save(new SettingsBatch().SetInt(key, value));

    public static void SetFloat(string key, float value) => Store.Save(new SettingsBatch().SetFloat(key, value));

    public static void SetString(string key, string value) => Store.Save(new SettingsBatch().SetString(key, value));

    /// <summary>Stores every write made through <paramref name="build"/> as one commit: all of them survive a kill, or none.</summary>
    public static void Commit(Action<SettingsBatch> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var batch = new SettingsBatch();
        build(batch);
        Store.Save(batch);
    }

    public static bool HasKey(string key) => Store.HasKey(key);
}
