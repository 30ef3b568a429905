namespace DoughDash.Engine.Prefs;

/// <summary>
/// The stored preferences: a persistent map from string keys to int, float or string values.
/// Every read passes the default to return when the key is absent (or holds another type).
/// A write changes memory at once; <see cref="FlushIfDirty"/> writes it out.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Writes the store out when something changed since the last write.</summary>
    void FlushIfDirty();

    /// <summary>The kind of the value stored under <paramref name="key"/>, or null when absent (or not known).</summary>
    PreferenceKind? KindOf(string key) => null;

    /// <summary>
    /// Keeps the stored data as it was read aside before values of it are replaced (a value of the wrong kind);
    /// returns where it went, or null when there is nothing to keep or the store keeps nothing on disk.
    /// </summary>
    string? KeepCopyAside() => null;
}
