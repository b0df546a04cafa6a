using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Platform.Desktop;
using Orvel;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The platform services as the game reaches them: the desktop clients are installed once, with the game's
/// own settings (its package id, its attribution app token, the data folder), before any service is made;
/// the platform manager is obtained and initialised once per process, before the first battle. Main thread only.
/// </summary>
internal static class GamePlatform
{
    /// <summary>The game's package identifier: names its data folder and seeds its device id.</summary>
    public const string PackageId = "com.battlecore.demo";

    /// <summary>The game's app in the attribution service.</summary>
    public const string AttributionAppToken = "battlecore00";

    private static bool _installed;
    private static bool _initialized;

    /// <summary>The game's service settings, its data kept in <paramref name="dataFolder"/> (null: the user's data folder).</summary>
    public static ServiceSettings Settings(string? dataFolder) => new()
    {
        PackageId = PackageId,
        DataFolder = dataFolder == null ? null : Path.GetFullPath(dataFolder),
        Attribution = new AttributionSettings { AppToken = AttributionAppToken },
    };

    /// <summary>
    /// Installs the desktop services, keeping the player's data in <paramref name="dataFolder"/>. A later call
    /// without a folder keeps the first installation (one session of services per process); one with a folder
    /// starts a new session, which the host refuses once services are in use.
    /// </summary>
    public static void Configure(string? dataFolder)
    {
        if (_installed && dataFolder == null)
        {
            return;
        }

        DesktopPlatform.Install(Settings(dataFolder));
        _installed = true;
    }

    /// <summary>Obtains the platform manager (which sets up its services) and lets it choose the platform of this build.</summary>
    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        PlatformManager.Instance.Initialize();
    }
}
