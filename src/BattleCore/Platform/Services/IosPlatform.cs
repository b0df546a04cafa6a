namespace Orvel;

/// <summary>The iOS build's platform: it has no device-based user id, so the user id is empty.</summary>
public sealed class IosPlatform : PlatformApi
{
    internal override string GetUID() => "";

    internal override void SetLoginInfo(string info) => StoreLoginInfo(info);

    internal override string GetLoginInfo() => ReadLoginInfo();
}
