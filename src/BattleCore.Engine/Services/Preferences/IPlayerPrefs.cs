namespace BattleCore.Engine.Services.Preferences;

/// <summary>
/// The player preferences: string keys to string values that outlive the process. Every write is durable
/// when the call returns; there is no save step.
/// </summary>
public interface IPlayerPrefs
{
    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, durable on return; throws <see cref="ArgumentException"/> for text that is not valid UTF-16.</summary>
    void SetString(string key, string value);

    /// <summary>Removes the key; a missing key is not an error.</summary>
    void DeleteKey(string key);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);
}
