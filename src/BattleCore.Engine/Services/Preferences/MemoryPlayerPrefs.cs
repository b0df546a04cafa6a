namespace BattleCore.Engine.Services.Preferences;

/// <summary>
/// Preferences kept in this process only: the store of a host with no usable data folder, and of tests.
/// Nothing outlives the process. Safe to call from any thread.
/// </summary>
public sealed class MemoryPlayerPrefs : IAtomicPlayerPrefs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "")
    {
        PreferenceText.CheckKey(key);
        lock (_values)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        PreferenceText.CheckKey(key);
        PreferenceText.CheckValue(key, value);
        lock (_values)
        {
            _values[key] = value;
        }
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        PreferenceText.CheckKey(key);
        lock (_values)
        {
            _values.Remove(key);
        }
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        PreferenceText.CheckKey(key);
        lock (_values)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <inheritdoc/>
    public string Update(string key, Func<string?, string> change)
    {
        PreferenceText.CheckKey(key);
        ArgumentNullException.ThrowIfNull(change);
        lock (_values)
        {
            var value = change(_values.TryGetValue(key, out var stored) ? stored : null);
            PreferenceText.CheckValue(key, value);
            _values[key] = value;
            return value;
        }
    }
}
