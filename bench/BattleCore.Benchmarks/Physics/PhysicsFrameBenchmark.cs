using BenchmarkDotNet.Attributes;

namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// One physics frame of moving circles with contacts, BattleCore beside Aether.Physics2D stepping the same
/// scene. Divide the mean by the body count for the cost per body.
/// </summary>
[MemoryDiagnoser]
public class PhysicsFrameBenchmark : SceneFrameBenchmark
{
    [Params(1_000, 10_000, 50_000)]
    public int Bodies { get; set; }

    protected override PhysicsScene CreateScene() => new(Bodies, 20260101);
}
