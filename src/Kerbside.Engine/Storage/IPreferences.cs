namespace Kerbside.Engine.Storage;

/// <summary>
/// The player's settings and progress: 32-bit ints and strings by key. A key holds one kind at a
/// time; setting the other kind replaces it. Reads are cheap enough to call every frame.
/// Not thread-safe: the game calls it from the main thread only.
/// </summary>
public interface IPreferences
{
    /// <summary>True when the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>The int stored under the key, or <paramref name="defaultValue"/> when the key is absent or holds a string.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores an int under the key, replacing whatever it held. Durable once this returns.</summary>
    void SetInt(string key, int value);

    /// <summary>The string stored under the key, or <paramref name="defaultValue"/> when the key is absent or holds an int.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a string under the key, replacing whatever it held. Durable once this returns.</summary>
    void SetString(string key, string value);

    /// <summary>
    /// A copy of every stored key with its value boxed as <see cref="int"/> or <see cref="string"/>,
    /// in ordinal key order. Allocates; meant for tools such as the <c>prefs</c> command, not frames.
    /// </summary>
    IReadOnlyDictionary<string, object> Snapshot();
}
