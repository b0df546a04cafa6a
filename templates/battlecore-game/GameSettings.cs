namespace MyGame;

/// <summary>What one battle of the game is made of. Every value has a default, so a test changes only what it tests.</summary>
public sealed record GameSettings
{
    /// <summary>Seed of the battle's random numbers: the same seed and input play the same battle.</summary>
    public uint Seed { get; init; } = 1;

    /// <summary>World units per second at full stick or a held key.</summary>
    public float HeroSpeed { get; init; } = 2.5f;

    public float HeroRadius { get; init; } = 0.24f;

    /// <summary>Slower than the hero, so the hero can get away.</summary>
    public float EnemySpeed { get; init; } = 1.1f;

    public float EnemyRadius { get; init; } = 0.2f;

    /// <summary>The arena, one string a row from the top: '#' a wall, 'H' the hero, 'E' an enemy, anything else floor.</summary>
    public IReadOnlyList<string> Map { get; init; } = Arena.DefaultMap;
}
