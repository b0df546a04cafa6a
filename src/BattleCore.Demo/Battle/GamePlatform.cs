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
    private static bool _inMemory;
    private static bool _initialized;
    private static bool _restartPending;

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
    /// of the program in one process, as tests do) ends the host's session and installs the services again on
    /// the new one; <see cref="StartServices"/> then starts the platform manager's clients on them, so none
    /// keeps a closed client. A session kept in memory is never kept: the next run looks at the folder again.
    /// </summary>
    public static void Configure(string? dataFolder)
    {
        var folder = dataFolder == null ? (_installed ? _installedFolder : null) : Path.GetFullPath(dataFolder);
        if (_installed && !_inMemory && folder == _installedFolder)
        {
            return;
        }

        Install(folder, inMemory: false);
    }

    /// <summary>Starts the services again with the player's data kept in memory, for a run whose data folder cannot be used.</summary>
    public static void KeepDataInMemory() => Install(_installedFolder, inMemory: true);

    /// <summary>Ends the services' session as the end of the program does, closing the store; the next <see cref="Configure"/> installs again.</summary>
    public static void Close()
    {
        HostServices.Reset();
        _installed = false;
        _inMemory = false;
        _installedFolder = null;
    }

    private static void Install(string? folder, bool inMemory)
    {
        HostServices.Reset();
        if (inMemory)
        {
            DesktopPlatform.InstallInMemory(Settings(folder));
        }
        else
        {
            DesktopPlatform.Install(Settings(folder));
        }

        _installed = true;
        _inMemory = inMemory;
        _installedFolder = folder;
        // The manager keeps the clients it started, whoever made it (a battle does on its first start); they
        // open the data file as they start, so they start again once the file has been checked.
        _restartPending = PlatformManager.HasInstance;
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
        _inMemory = false;
        _installedFolder = null;
        _restartPending = PlatformManager.HasInstance;
    }

    /// <summary>Starts the platform manager's clients again on the installed services, if a new installation left them behind.</summary>
    public static void StartServices()
    {
        if (!_restartPending)
        {
            return;
        }

        _restartPending = false;
        // Only the clients it started: the platform object reads the host's services on every call.
        var manager = PlatformManager.Instance;
        manager.GeFacebook().Initialize();
        manager.GetAdjust().Initialize();
    }

    /// <summary>Obtains the platform manager (which sets up its services) and lets it choose the platform of this build.</summary>
    public static void Initialize()
    {
        StartServices();
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        PlatformManager.Instance.Initialize();
    }
}
