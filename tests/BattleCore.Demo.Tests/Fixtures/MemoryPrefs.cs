/*
 * Keeps preferences in memory under case-sensitive keys, so a test can fill or inspect Values
 * directly, without raising Writes, and tell from Writes how often something was stored.
 */
using BattleCore.Engine.Services.Preferences;

namespace BattleCore.Demo.Tests.Fixtures;

/// <summary>Player preferences in a dictionary, counting the writes.</summary>
internal sealed class MemoryPrefs : IPlayerPrefs
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public int Writes { get; private set; }

    public string GetString(string key, string defaultValue = "") => Values.GetValueOrDefault(key, defaultValue);

    public void SetString(string key, string value)
    {
        Values[key] = value;
        Writes++;
    }

    /// <summary>
    /// Counts as a write even when the key was absent.
    /// </summary>
    public void DeleteKey(string key)
    {
        Values.Remove(key);
        Writes++;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);
}
