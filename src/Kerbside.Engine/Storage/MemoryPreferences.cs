namespace Kerbside.Engine.Storage;

/// <summary>
/// Preferences that last only as long as the object: for tests, and the fallback when the
/// preferences file cannot be opened or created.
/// </summary>
public sealed class MemoryPreferences : IPreferences, ISaveStatus
{
    private readonly PreferenceTable table = new();
    private readonly bool standsInForAStore;
    private bool changed;

    /// <param name="notice">Set when these preferences stand in for a store that could not be
    /// opened: what the player is told, and every change then counts as not saved.</param>
    public MemoryPreferences(string? notice = null)
    {
        Notice = notice;
        NoticeCount = notice is null ? 0 : 1;
        standsInForAStore = notice is not null;
    }

    public bool Saved => !(standsInForAStore && changed);

    public string? Notice { get; }

    public int NoticeCount { get; }

    public bool HasKey(string key) => table.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        table.Set(key, PreferenceValue.FromInt(value));
        changed = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        table.Set(key, PreferenceValue.FromString(value));
        changed = true;
    }

    public IReadOnlyDictionary<string, object> Snapshot() => table.Snapshot();
}
