namespace Kerbside.Engine.Storage;

/// <summary>
/// Preferences that last only as long as the object: for tests, and the fallback when the
/// preferences file cannot be opened or created.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceTable table = new();

    public bool HasKey(string key) => table.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => table.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        table.Set(key, PreferenceValue.FromInt(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        table.Set(key, PreferenceValue.FromString(value));
    }

    public IReadOnlyDictionary<string, object> Snapshot() => table.Snapshot();
}
