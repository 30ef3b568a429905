namespace DoughDash.Engine.Prefs;

/// <summary>
/// A preference store that lives in memory only, with the same typed semantics as the file store.
/// For tests and headless runs that must not touch the disk.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues _values = new();

    /// <summary>Something was written since the last <see cref="FlushIfDirty"/>.</summary>
    public bool IsDirty => _values.IsDirty;

    /// <summary>How many flushes found something to write.</summary>
    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _values.Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => _values.Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values.Set(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key) => _values.HasKey(key);

    public void FlushIfDirty()
    {
        if (!_values.IsDirty) return;
        _values.IsDirty = false;
        FlushCount++;
    }
}
