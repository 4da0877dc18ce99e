namespace NitroLaps.Engine.Store;

/// <summary>
/// Writes that belong to one player action (a reward, a purchase): collected here in order, then stored by
/// <see cref="SettingsStore.Commit(SettingsBatch)"/> as one transaction, so a kill or a failure leaves all of
/// them or none. Nothing is visible to readers until the commit; a key set twice keeps its last value.
/// </summary>
public sealed class SettingsBatch
{
    readonly List<(string Key, SettingsStore.Entry Entry)> _writes = new();

    public int Count => _writes.Count;

    /// <summary>The keys in the order they were set (a repeated key appears each time).</summary>
    public IEnumerable<string> Keys => _writes.Select(w => w.Key);

    public SettingsBatch SetInt(string key, int value) => Add(key, new SettingsStore.Entry(SettingsStore.Kind.Int, value, null));

    public SettingsBatch SetFloat(string key, float value) =>
        Add(key, new SettingsStore.Entry(SettingsStore.Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public SettingsBatch SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Add(key, new SettingsStore.Entry(SettingsStore.Kind.String, 0, SettingsStore.AsStored(value)));
    }

    internal IReadOnlyList<(string Key, SettingsStore.Entry Entry)> Writes => _writes;

    internal void AddRange(IEnumerable<(string Key, SettingsStore.Entry Entry)> writes) => _writes.AddRange(writes);

    SettingsBatch Add(string key, SettingsStore.Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _writes.Add((SettingsStore.AsStored(key), entry));
        return this;
    }
}
