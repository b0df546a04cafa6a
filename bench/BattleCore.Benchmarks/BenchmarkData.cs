using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Benchmarks;

/// <summary>Seeded positions and targets shared by the benchmarks, so both sides of a pair see the same data.</summary>
internal static class BenchmarkData
{
    public const int ChunkSize = 1024;

    public static Float2[] Points(int count, uint seed, float range)
    {
        var random = new XorShift32(seed);
        var points = new Float2[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = new Float2(
                (float)(random.NextDouble() * 2 - 1) * range,
                (float)(random.NextDouble() * 2 - 1) * range);
        }

        return points;
    }

    /// <summary>A world whose tables start large enough for <paramref name="entities"/>, so setup does not grow them.</summary>
    public static EntityWorld World(int entities) => new(new WorldConfig
    {
        Entities = entities,
        RecycledEntities = 512,
        Pools = 16,
        Filters = 16,
        PoolDenseSize = entities + 1,
        PoolRecycledSize = 512,
    });
}
