using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.Preferences;
using BattleCore.Engine.Services.SignInWithApple;
using BattleCore.Engine.Services.Web;

namespace BattleCore.Engine.Services;

/// <summary>
/// How <see cref="HostServices"/> makes each service on first use. The defaults are the engine's own and
/// pure managed: preferences kept in memory, a random device id kept in them, and clients that reach no
/// network. A platform package passes its own (a desktop's store, HTTP clients) to
/// <see cref="HostServices.Configure(ServiceSettings, ServiceFactories?)"/>.
/// </summary>
public sealed class ServiceFactories
{
    /// <summary>Makes the preferences store; default kept in memory only.</summary>
    public Func<IPlayerPrefs> Preferences { get; init; } = () => new MemoryPlayerPrefs();

    /// <summary>Makes the device identity; default a random id kept in the preferences.</summary>
    public Func<IDeviceIdentity> Device { get; init; } = () => new StoredDeviceIdentity(HostServices.Preferences);

    /// <summary>Makes the texture downloader; default one that reaches no network and fails every download.</summary>
    public Func<ITextureDownloader> Downloads { get; init; } = () => new OfflineTextureDownloader();

    /// <summary>Makes the Facebook client; default one that never initialises.</summary>
    public Func<IFacebookClient> Facebook { get; init; } = () => new OfflineFacebookClient();

    /// <summary>Makes the Sign in with Apple client; default one that reports the platform unsupported.</summary>
    public Func<ISignInWithAppleClient> SignInWithApple { get; init; } = () => new UnsupportedSignInWithAppleClient();

    /// <summary>Makes the attribution client; default one that sends and keeps no event, saying so in the log.</summary>
    public Func<IAttributionClient> Attribution { get; init; } = () => new OfflineAttributionClient();
}
