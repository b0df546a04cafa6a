using System.Security.Cryptography;
using BattleCore.Engine.Services.Preferences;

namespace BattleCore.Engine.Services;

/// <summary>
/// A device id for a host that reports none: 64 random hex digits created once and kept in the player
/// preferences, so it lasts as long as the store does. Computed on first use, then cached.
/// </summary>
public sealed class StoredDeviceIdentity : IDeviceIdentity
{
    /// <summary>Preferences key of the stored id.</summary>
    public const string Key = "BattleCore.DeviceId";

    private readonly IPlayerPrefs _store;
    private readonly object _gate = new();
    private string? _id;

    /// <summary>An identity kept in <paramref name="store"/> under <see cref="Key"/>; the caller keeps owning the store.</summary>
    public StoredDeviceIdentity(IPlayerPrefs store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The stored id, created and stored on first read when the store has none.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            lock (_gate)
            {
                return _id ??= ReadOrCreate();
            }
        }
    }

    private string ReadOrCreate()
    {
        var stored = _store.GetString(Key, "");
        if (stored.Length == 0)
        {
            stored = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            _store.SetString(Key, stored);
        }

        return stored;
    }
}
