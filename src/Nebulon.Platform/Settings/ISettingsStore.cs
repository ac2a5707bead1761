namespace Nebulon.Platform;

/// <summary>Persistent integers by string key.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Stores <paramref name="value"/> unless the key already holds more: for a best score, which another
    /// copy of the game running at the same time must never lower.</summary>
    void RaiseInt(string key, int value)
    {
        if (!HasKey(key) || GetInt(key, 0) < value)
        {
            SetInt(key, value);
        }
    }
}
