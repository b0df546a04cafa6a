using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameSystems;

/// <summary>What a game sets for one battle of a <see cref="BattleSession"/>; every setting has a default.</summary>
public sealed record BattleOptions
{
    /// <summary>Seed of <see cref="MathHelper.random"/>; the generator cannot hold 0, so seed 0 starts it as seed 1 does.</summary>
    public uint Seed { get; init; } = 1;

    /// <summary>Lower corner of <see cref="BroadPhasePhysic2D.BroadphaseHelper.WorldBounds"/>, in world units.</summary>
    public Float2 BoundsMin { get; init; } = new(-32f, -32f);

    /// <summary>Upper corner of the world bounds; above <see cref="BoundsMin"/> on both axes.</summary>
    public Float2 BoundsMax { get; init; } = new(32f, 32f);

    /// <summary>Names of the collision layers, in index order; the table built from them is <see cref="BroadPhasePhysic2D.GameCollision.Instance"/>.</summary>
    public IReadOnlyList<string> Layers { get; init; } = [];

    /// <summary>Starting capacities of the main world.</summary>
    public WorldConfig MainWorld { get; init; } = WorldConfig.Default;

    /// <summary>Starting capacities of the event world.</summary>
    public WorldConfig EventWorld { get; init; } = WorldConfig.Default;

    /// <summary>Obtain and initialise the platform manager before the first battle of the process.</summary>
    public bool InitializePlatform { get; init; } = true;

    /// <summary>Throws naming the setting at fault and what to change.</summary>
    public void Validate()
    {
        if (!(BoundsMin.x < BoundsMax.x) || !(BoundsMin.y < BoundsMax.y))
        {
            throw new ArgumentException(
                $"BattleOptions.BoundsMin {BoundsMin} must lie below BoundsMax {BoundsMax} on both axes; set the world bounds' corners so that the battlefield has an area.");
        }

        ArgumentNullException.ThrowIfNull(Layers, nameof(Layers));
        for (var i = 0; i < Layers.Count; i++)
        {
            if (string.IsNullOrEmpty(Layers[i]))
            {
                throw new ArgumentException($"BattleOptions.Layers[{i}] is empty; give every collision layer a name.");
            }
        }
    }
}
