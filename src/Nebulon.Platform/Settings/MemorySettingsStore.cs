namespace Nebulon.Platform;

/// <summary>Settings kept in memory only: for tests and for runs that must not touch the user's file.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public int Writes { get; private set; }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Writes++;
    }

    public bool HasKey(string key) => values.ContainsKey(key);
}
