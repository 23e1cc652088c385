namespace Kerbside.Engine.Storage;

/// <summary>
/// The in-memory key → value map behind both stores. Values are a struct so reads are
/// dictionary look-ups with no boxing.
/// </summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) && value.Text is null ? value.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var value) && value.Text is not null ? value.Text : defaultValue;
    }

    public void Set(string key, PreferenceValue value) => values[key] = value;

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            copy.Add(key, value.Text ?? (object)value.Int);
        }

        return copy;
    }
}

/// <summary>One stored value: a string when <see cref="Text"/> is set, otherwise <see cref="Int"/>.</summary>
internal readonly record struct PreferenceValue(int Int, string? Text)
{
    public static PreferenceValue FromInt(int value) => new(value, null);

    public static PreferenceValue FromString(string value) => new(0, value);
}
