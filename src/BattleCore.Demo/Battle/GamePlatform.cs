using BattleCore.Engine.Services;
using Orvel;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The platform services as the game reaches them: the host's service settings (the data folder) are set
/// once, before any service is made; the platform manager is obtained and initialised once per process,
/// before the first battle. Main thread only.
/// </summary>
internal static class GamePlatform
{
    private static bool _initialized;

    /// <summary>Keeps the player's data (preferences, the best score) in <paramref name="dataFolder"/>.</summary>
    public static void Configure(string dataFolder) =>
        HostServices.Configure(new ServiceSettings { DataFolder = Path.GetFullPath(dataFolder) });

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
