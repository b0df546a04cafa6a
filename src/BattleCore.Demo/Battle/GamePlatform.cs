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

    private static string? _installedFolder;
    private static bool _installed;
    private static bool _initialized;
    private static bool _offline;

    /// <summary>The game's service settings, its data kept in <paramref name="dataFolder"/> (null: the user's data folder).</summary>
    public static ServiceSettings Settings(string? dataFolder) => new()
    {
        PackageId = PackageId,
        DataFolder = dataFolder == null ? null : Path.GetFullPath(dataFolder),
        Attribution = new AttributionSettings { AppToken = AttributionAppToken },
    };

    /// <summary>
    /// Installs the desktop services, keeping the player's data in <paramref name="dataFolder"/>. A later call
    /// without a folder, or with the same one, keeps the installation; one with another folder (a second run
    /// of the program in one process, as tests do) ends the host's session and starts the platform services
    /// again on the new one, so none of them keeps a closed client.
    /// </summary>
    public static void Configure(string? dataFolder)
    {
        var folder = dataFolder == null ? null : Path.GetFullPath(dataFolder);
        if (_installed && (folder == null || (!_offline && folder == _installedFolder)))
        {
            return;
        }

        if (_installed)
        {
            HostServices.Reset();
        }

        DesktopPlatform.Install(Settings(folder));
        _installed = true;
        _offline = false;
        _installedFolder = folder;
        Reinitialize();
    }

    /// <summary>
    /// The game's settings with the engine's own services only: preferences in memory, no data folder, nothing
    /// sent anywhere. Replay checks run on these, so a batch of them touches no player's data. A process that
    /// has the game's services already (a second run in one process, as tests do) keeps them.
    /// </summary>
    public static void ConfigureOffline()
    {
        if (_installed)
        {
            return;
        }

        HostServices.Reset();
        HostServices.Configure(Settings(null));
        _installed = true;
        _offline = true;
        _installedFolder = null;
        Reinitialize();
    }

    private static void Reinitialize()
    {
        if (_initialized)
        {
            var manager = PlatformManager.Instance;
            manager.GeFacebook().Initialize();
            manager.GetAdjust().Initialize();
            manager.Initialize();
        }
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
