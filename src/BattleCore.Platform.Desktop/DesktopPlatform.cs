using BattleCore.Engine.Services;
using BattleCore.Platform.Desktop.Attribution;
using BattleCore.Platform.Desktop.Facebook;
using BattleCore.Platform.Desktop.Preferences;
using BattleCore.Platform.Desktop.Web;

namespace BattleCore.Platform.Desktop;

/// <summary>
/// Installs the desktop's service clients into <see cref="HostServices"/>: player preferences and the
/// attribution outbox in one SQLite file of the data folder, the machine's device id, Graph requests and
/// picture downloads over HTTP. Sign in with Apple stays the engine's unsupported client: a desktop has none.
/// Call once at start-up, before the first service is used.
/// </summary>
public static class DesktopPlatform
{
    /// <summary>Starts the host's service session with <paramref name="settings"/> and the desktop clients.</summary>
    public static void Install(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Install(settings, new SqliteDataFile(PlayerPrefsSettings.From(settings)));
    }

    /// <summary>
    /// The same clients with the data file kept in this process's memory, for a host whose data folder cannot
    /// be used: the game plays on and nothing it saves outlives the process.
    /// </summary>
    public static void InstallInMemory(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Install(settings, SqliteDataFile.InMemory());
    }

    private static void Install(ServiceSettings settings, SqliteDataFile file)
    {
        HostServices.Configure(settings, new ServiceFactories
        {
            Preferences = () => new SqlitePlayerPrefs(file),
            Device = () => new MachineDeviceIdentity(settings.PackageId, HostServices.Preferences),
            Downloads = () => new HttpTextureDownloader(settings.Downloads),
            Facebook = () => new DesktopFacebookClient(settings.Facebook),
            Attribution = () => new DesktopAttributionClient(settings.Attribution, file, () => HostServices.Device.DeviceUniqueIdentifier),
        });
    }
}
