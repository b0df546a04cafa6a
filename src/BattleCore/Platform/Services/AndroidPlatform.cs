using BattleCore.Engine.Services;

namespace Orvel;

/// <summary>The Android build's platform: the device's own unique identifier is the user id.</summary>
public sealed class AndroidPlatform : PlatformApi
{
    internal override string GetUID() => HostServices.Device.DeviceUniqueIdentifier;

    internal override void SetLoginInfo(string info) => StoreLoginInfo(info);

    internal override string GetLoginInfo() => ReadLoginInfo();
}
