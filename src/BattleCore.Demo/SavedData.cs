using BattleCore.Demo.Battle;
using BattleCore.Engine.Services;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Demo;

/// <summary>
/// Where the player's data goes for this run. The data file is opened and written once at start-up, so a
/// folder or file that cannot be used is found before the battle: with <c>--data</c> that is a refused
/// setting; with the default folder the game plays on with everything kept in memory and says so once.
/// A damaged file is moved aside by the store itself. Main thread only.
/// </summary>
internal static class SavedData
{
    /// <summary>
    /// Checks the data file of the installed platform services. Returns null to go on, or the message of a
    /// folder named with <c>--data</c> that cannot be used.
    /// </summary>
    public static string? Open(bool folderNamed)
    {
        // Only the desktop's data file is checked; a store the host set itself (tests do) is its own affair.
        if (HostServices.Preferences is not SqlitePlayerPrefs store || store.File.IsInMemory)
        {
            GamePlatform.StartServices();
            return null;
        }

        var problem = folderNamed ? null : MissingHome();
        if (problem == null)
        {
            try
            {
                store.Verify();
                GamePlatform.StartServices();
                return null;
            }
            catch (DataFileException e)
            {
                problem = e.Message;
            }
        }

        if (folderNamed)
        {
            return $"{problem.TrimEnd('.')}. Name a usable folder with --data.";
        }

        Log.Warning($"{problem.TrimEnd('.')}. Playing on with the saved data in memory: nothing will be saved this run.");
        // The attribution outbox shares the data file; it waits in memory too rather than failing on the folder.
        GamePlatform.KeepDataInMemory();
        GamePlatform.StartServices();
        return null;
    }

    // The default folder sits under the home folder; making a missing home (as root could) would hide the fault.
    private static string? MissingHome()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
        {
            return "There is no home folder to keep the saved data in (HOME is not set)";
        }

        return Directory.Exists(home) ? null : $"Home folder '{home}' does not exist, so the saved data has no folder";
    }
}
