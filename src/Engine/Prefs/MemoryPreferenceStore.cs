namespace DoughDash.Engine.Prefs;

/// <summary>
/// A preference store that lives in memory only, with the same typed semantics as the file store.
/// For tests and headless runs that must not touch the disk.
/// </summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{

    /// <summary>Something was written since the last <see cref="FlushIfDirty"/>.</summary>
    public bool IsDirty => _values.IsDirty;

    /// <summary>How many flushes found something to write.</summary>
    public int FlushCount { get; private set; }

    public override void FlushIfDirty()
    {
        if (!_values.IsDirty) return;
        _values.IsDirty = false;
        FlushCount++;
    }
}
