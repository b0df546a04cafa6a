using System.Globalization;
using BattleCore.Engine.Services;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The best score, kept in the player preferences under the game's own key, so it survives a restart of the
/// program. Read once, written when beaten. Main thread only.
/// </summary>
internal static class BestScore
{
    /// <summary>The preferences key.</summary>
    public const string Key = "BattleCoreDemo.BestScore";

    private static int? _best;

    public static int Best => _best ??= Load();

    /// <summary>Keeps <paramref name="score"/> if it beats the best.</summary>
    public static void Offer(int score)
    {
        if (score > Best)
        {
            _best = score;
            HostServices.Preferences.SetString(Key, score.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Forgets the figure read, so the next read goes to the store again.</summary>
    internal static void Reload() => _best = null;

    // Something else in the store under our key (an older build, a hand edit) counts as no score yet.
    private static int Load() =>
        int.TryParse(HostServices.Preferences.GetString(Key, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var best) ? best : 0;
}
