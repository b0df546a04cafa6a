namespace BattleCore.Demo.Replays;

/// <summary>What a replay may ask of the reader and the player; a file past any of these is refused before it is read or played.</summary>
internal sealed record ReplayLimits
{
    /// <summary>Most bytes a replay file may have. Default 8 MiB: an hour of play changing input every step takes about 1.4 MiB.</summary>
    public long MaxBytes { get; init; } = 8L << 20;

    /// <summary>Most fixed steps a replay may play. Default 1,080,000: five hours at 60 Hz.</summary>
    public int MaxSteps { get; init; } = 1_080_000;

    public static ReplayLimits Default { get; } = new();
}
