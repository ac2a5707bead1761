/*
 * Holds numbers and texts in two dictionaries; each setter drops the key from the other, so a key
 * has one kind at a time.
 */
namespace Nebulon.Platform;

/// <summary>Settings kept in memory only: for tests and for runs that must not touch the user's file.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// Case matters here: "Best" and "best" are two keys, but one in JsonSettingsStore.
    /// </summary>
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>
    /// Goes up on each set call, even when the value stays the same.
    /// </summary>
    public int Writes { get; private set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        values[key] = value;
        Writes++;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue) => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        values.Remove(key);
        texts[key] = value;
        Writes++;
    }
}
