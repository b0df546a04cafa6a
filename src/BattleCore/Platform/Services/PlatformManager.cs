using BattleCore.Engine.Services;
using GameThreading;

namespace Orvel;

/// <summary>
/// The single entry to the device's and the outside providers' services: identifiers, the stored login
/// information, the clipboard and the Facebook, Sign in with Apple and attribution services. Constructed
/// on first access (Facebook, then attribution, set up there); <see cref="Initialize()"/> picks the build's
/// platform. Main thread.
/// </summary>
public sealed class PlatformManager : SingleClass<PlatformManager>
{
    private readonly FacebookApi facebook;
    private readonly AdjustApi adjust;
    private PlatformApi? m_apiWrap;
    private AppleLoginApi? appleLogin;

    private PlatformManager()
    {
        facebook = new FacebookApi();
        facebook.Initialize();
        adjust = new AdjustApi();
        adjust.Initialize();
    }

    /// <summary>The application's package identifier, "|", the device's unique identifier; needs no <see cref="Initialize()"/>.</summary>
    public static string GetDeviceID() => HostServices.PackageId + "|" + HostServices.Device.DeviceUniqueIdentifier;

    /// <summary>Chooses the platform object of this build (and, outside Android, sets up Sign in with Apple).</summary>
    public void Initialize() => Initialize(CreatePlatform);

    /// <summary>The platform's device-based user id ("" on iOS); throws before <see cref="Initialize()"/>.</summary>
    public string GetUID() => Platform.GetUID();

    /// <summary>The package identifier, "|", the platform's user id.</summary>
    public string GetDistinctId() => HostServices.PackageId + "|" + Platform.GetUID();

    /// <summary>Stores the login information in the player preferences; throws before <see cref="Initialize()"/>.</summary>
    public void SetLoginInfo(string info) => Platform.SetLoginInfo(info);

    /// <summary>The stored login information, "" when there is none; throws before <see cref="Initialize()"/>.</summary>
    public string GetLoginInfo() => Platform.GetLoginInfo();

    /// <summary>Puts <paramref name="input"/> on the window's clipboard, or the process's own when headless.</summary>
    public void CopyToClipboard(string input) => HostServices.Clipboard.SetText(input);

    public FacebookApi GeFacebook() => facebook;

    /// <summary>The Sign in with Apple service; null in the Android build and before <see cref="Initialize()"/>.</summary>
    public AppleLoginApi? GetApple() => appleLogin;

    public AdjustApi GetAdjust() => adjust;

    /// <summary>Releases the Facebook service's pictures and callbacks; the manager stays usable.</summary>
    public void Dispose() => facebook.Dispose();

    /// <summary>Does nothing; kept for callers that tick the manager.</summary>
    public void Update()
    {
    }

    /// <summary>Does nothing on the platforms of this build.</summary>
    public void Show(string entrance)
    {
    }

    /// <summary>Does nothing on the platforms of this build.</summary>
    public void UpdateMeta(string userid, string userName, string tags, string custom)
    {
    }

    /// <summary>Logs, then makes the platform with <paramref name="createPlatform"/>; the public form passes the build's own.</summary>
    internal void Initialize(Func<PlatformApi> createPlatform)
    {
        // The line comes first, so a platform that fails to come up still shows that start-up reached it.
        Log.Warning("PlatformManager Initialize");
        var platform = createPlatform();
        m_apiWrap = platform;
        if (platform is not AndroidPlatform && appleLogin == null)
        {
            appleLogin = new AppleLoginApi();
            appleLogin.Initialize();
        }
    }

    private static PlatformApi CreatePlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return new AndroidPlatform();
        }

        if (OperatingSystem.IsIOS())
        {
            return new IosPlatform();
        }

        return new EditroPlatform();
    }

    private PlatformApi Platform =>
        m_apiWrap ?? throw new InvalidOperationException("PlatformManager.Initialize must run first: no platform has been chosen yet.");
}
