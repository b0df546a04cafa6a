using System.Globalization;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Preferences;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The best score, kept in the player preferences under the game's own key, so it survives a restart of the
/// program. Read once, written when beaten, as the larger of the stored and the new score in one step, so two
/// games sharing a data folder never lower it. A store that cannot be written costs the saving, not the game.
/// Main thread only.
/// </summary>
internal static class BestScore
{
    /// <summary>The preferences key.</summary>
    public const string Key = "BattleCoreDemo.BestScore";

    private static int? _best;
    private static bool _warned;

    public static int Best => _best ??= Load();

    /// <summary>Keeps <paramref name="score"/> if it beats the best.</summary>
    public static void Offer(int score)
    {
        if (score <= Best)
        {
            return;
        }

        _best = score;
        try
        {
            var store = HostServices.Preferences;
            if (store is IAtomicPlayerPrefs atomic)
            {
                // Another game on the same folder may have stored more since we read; the larger one stays.
                _best = Parse(atomic.Update(Key, stored => Format(Math.Max(Parse(stored), score))));
            }
            else
            {
                store.SetString(Key, Format(score));
            }
        }
        catch (IOException e)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"The best score {score} is kept for this run only: {e.Message}");
            }
        }
    }

    /// <summary>Forgets the figure read, so the next read goes to the store again.</summary>
    internal static void Reload()
    {
        _best = null;
        _warned = false;
    }

    private static int Load()
    {
        try
        {
            return Parse(HostServices.Preferences.GetString(Key, "0"));
        }
        catch (IOException e)
        {
            Log.Warning($"The best score could not be read: {e.Message}");
            return 0;
        }
    }

    // Something else in the store under our key (an older build, a hand edit) counts as no score yet.
    private static int Parse(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var best) ? best : 0;

    private static string Format(int score) => score.ToString(CultureInfo.InvariantCulture);
}
