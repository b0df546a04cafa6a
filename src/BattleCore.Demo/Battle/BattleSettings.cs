namespace BattleCore.Demo.Battle;

/// <summary>The game's numbers: arena, hero, weapons, waves and speeds.</summary>
internal sealed record BattleSettings
{
    public uint Seed { get; init; } = 1;

    /// <summary>The hero walks itself when nobody steers it.</summary>
    public bool Autopilot { get; init; }

    /// <summary>
    /// When above 0, a stress battle: this many enemies are kept on the field from the first frame (the fallen
    /// replaced at the rim), the hero cannot die, and there are no waves.
    /// </summary>
    public int Stress { get; init; }

    /// <summary>Most enemies alive at once in the waves; a wave's later groups wait for room.</summary>
    public int MaxEnemies { get; init; } = 600;

    /// <summary>Half the arena's width and height in world units (the ground covers it, bodies stay in it).</summary>
    public float ArenaHalfWidth { get; init; } = 16f;

    public float ArenaHalfHeight { get; init; } = 9f;

    /// <summary>Half the visible height in world units.</summary>
    public float CameraSize { get; init; } = 6f;

    public float HeroSpeed { get; init; } = 3.5f;

    public int HeroHealth { get; init; } = 10;

    /// <summary>Seconds the hero cannot be hurt again after a hit.</summary>
    public float InvulnerableTime { get; init; } = 1f;

    /// <summary>Bullets fired per second, spread over the hero's guns (doubled by the rapid-fire buff).</summary>
    public float FireRate { get; init; } = 8f;

    public float BulletSpeed { get; init; } = 8f;

    public float BulletLife { get; init; } = 1.4f;

    /// <summary>The laser is on this long, then off for <see cref="LaserRest"/>; it reaches <see cref="LaserLength"/>.</summary>
    public float LaserOn { get; init; } = 1.5f;

    public float LaserRest { get; init; } = 3f;

    public float LaserLength { get; init; } = 6f;

    /// <summary>Seconds a pickup buff lasts.</summary>
    public float BuffTime { get; init; } = 8f;

    /// <summary>Seconds a dropped item waits to be picked up.</summary>
    public float ItemLife { get; init; } = 12f;

    /// <summary>Enemies of the first wave; each wave adds <see cref="WaveGrowth"/>.</summary>
    public int FirstWave { get; init; } = 10;

    public int WaveGrowth { get; init; } = 12;

    /// <summary>Every this many waves the golem comes, with an escort.</summary>
    public int BossEvery { get; init; } = 5;

    /// <summary>Seconds between the groups of one wave, and before the next wave after a clear field.</summary>
    public float GroupInterval { get; init; } = 1.2f;

    public float WaveRest { get; init; } = 2.5f;

    /// <summary>Seconds after which the next wave comes even if this one is still on the field.</summary>
    public float WaveTime { get; init; } = 20f;

    /// <summary>Enemies brought in per frame at most while a stress crowd is short.</summary>
    public int SpawnPerFrame { get; init; } = 40;

    public float BossSpeed { get; init; } = 0.9f;

    public int BossHealth { get; init; } = 150;

    /// <summary>Seconds a hit enemy shows its flash.</summary>
    public float FlashTime { get; init; } = 0.12f;
}
