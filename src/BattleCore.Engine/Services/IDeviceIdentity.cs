namespace BattleCore.Engine.Services;

/// <summary>The device's unique identifier: stable for this machine and user, never the raw machine id.</summary>
public interface IDeviceIdentity
{
    /// <summary>The same text on every call and run for this machine and user.</summary>
    string DeviceUniqueIdentifier { get; }
}
