namespace BattleCore.Demo.Battle;

/// <summary>The sandbox's numbers: crowd size, arena, weapons and speeds.</summary>
internal sealed record BattleSettings
{
    /// <summary>Enemies kept alive; the fallen are replaced at the arena's edge.</summary>
    public int Enemies { get; init; } = 5000;

    public uint Seed { get; init; } = 1;

    /// <summary>Half the arena's width and height in world units (the ground covers it, bodies stay in it).</summary>
    public float ArenaHalfWidth { get; init; } = 16f;

    public float ArenaHalfHeight { get; init; } = 9f;

    /// <summary>Half the visible height in world units.</summary>
    public float CameraSize { get; init; } = 9f;

    public float HeroSpeed { get; init; } = 3.5f;

    /// <summary>Bullets fired per second, spread over the hero's guns.</summary>
    public float FireRate { get; init; } = 90f;

    public float BulletSpeed { get; init; } = 8f;

    public float BulletLife { get; init; } = 1.4f;

    /// <summary>Enemies brought in per frame at most while the crowd is short.</summary>
    public int SpawnPerFrame { get; init; } = 40;

    public float BossSpeed { get; init; } = 0.9f;

    /// <summary>Seconds a hit enemy shows its flash.</summary>
    public float FlashTime { get; init; } = 0.12f;
}
