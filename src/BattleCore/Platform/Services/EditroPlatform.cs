using BattleCore.Engine.Services;

namespace Orvel;

/// <summary>The editor and desktop builds' platform: the device's unique identifier is the user id.</summary>
public sealed class EditroPlatform : PlatformApi
{
    internal override string GetUID() => HostServices.Device.DeviceUniqueIdentifier;

    internal override void SetLoginInfo(string info) => StoreLoginInfo(info);

    internal override string GetLoginInfo() => ReadLoginInfo();
}
