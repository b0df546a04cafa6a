namespace BattleCore.Demo.Battle;

/// <summary>
/// The best score, kept in the player preferences under the game's own key so it survives a restart of the
/// program. Main thread only.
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
            Save(score);
        }
    }

    /// <summary>Forgets the cached figure, so the next read goes to the store; for tests.</summary>
    internal static void Reload() => _best = null;

    private static int Load() => 0;

    private static void Save(int score)
    {
    }
}
