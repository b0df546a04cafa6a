using BattleCore.Engine.Services;

namespace Orvel;

/// <summary>The part of the platform services that differs between operating systems.</summary>
public abstract class PlatformApi
{
    /// <summary>Key of the login information in the player preferences store.</summary>
    public static string LOGIN_KEY = "Login_Info";

    protected PlatformApi()
    {
    }

    /// <summary>The device-based user id of this platform.</summary>
    internal abstract string GetUID();

    internal abstract void SetLoginInfo(string info);

    internal abstract string GetLoginInfo();

    /// <summary>Writes <paramref name="info"/> under <see cref="LOGIN_KEY"/>; the store makes it durable, no save is asked for.</summary>
    private protected static void StoreLoginInfo(string info) => HostServices.Preferences.SetString(LOGIN_KEY, info);

    /// <summary>The stored login information, "" when there is none.</summary>
    private protected static string ReadLoginInfo() => HostServices.Preferences.GetString(LOGIN_KEY, "");
}
