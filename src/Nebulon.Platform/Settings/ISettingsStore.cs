namespace Nebulon.Platform;

/// <summary>Persistent integers, and a few texts (a player's name, a server's address), by string key.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    /// <summary>Whether a number is kept under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The text kept under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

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
