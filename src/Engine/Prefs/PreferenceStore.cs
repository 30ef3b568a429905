namespace DoughDash.Engine.Prefs;

/// <summary>The typed map every store shares; stores differ only in where a flush writes it.</summary>
public abstract class PreferenceStore : IPreferenceStore
{
    private protected readonly PreferenceValues _values = new();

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

    public PreferenceKind? KindOf(string key) => _values.All.TryGetValue(key, out var v) ? v.Kind : null;

    /// <summary>A store in memory has no file to keep: null.</summary>
    public virtual string? KeepCopyAside() => null;

    public abstract void FlushIfDirty();
}
