using BattleCore.Engine.Services;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The platform services as the game reaches them: the host's service settings (the data folder) are set
/// once, before any service is made. The battle core obtains and initialises the platform manager before
/// the first battle. Main thread only.
/// </summary>
internal static class GamePlatform
{
    /// <summary>Keeps the player's data (preferences, the best score) in <paramref name="dataFolder"/>.</summary>
    public static void Configure(string dataFolder) =>
        HostServices.Configure(new ServiceSettings { DataFolder = Path.GetFullPath(dataFolder) });
}
