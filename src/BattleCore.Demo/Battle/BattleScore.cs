namespace BattleCore.Demo.Battle;

/// <summary>The figures of one battle that the rules keep and the HUD shows.</summary>
internal sealed class BattleScore
{
    public int Score { get; set; }

    public int Kills { get; set; }

    public int Hits { get; set; }

    /// <summary>The wave under way; 0 before the first.</summary>
    public int Wave { get; set; }

    public int ItemsTaken { get; set; }

    /// <summary>Damage the hero has taken.</summary>
    public int Wounds { get; set; }
}
