using BenchmarkDotNet.Attributes;

namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// One physics frame at a constant density: the world grows with the bodies (side sqrt(N / density)), so the
/// cost per body should stay flat. BattleCore beside Aether.Physics2D on the same scene; divide by the body count.
/// </summary>
[MemoryDiagnoser]
public class ConstantDensityBenchmark : SceneFrameBenchmark
{
    [Params(1_000, 10_000, 50_000, 100_000)]
    public int Bodies { get; set; }

    [Params(1.0, 0.1)]
    public double Density { get; set; }

    protected override PhysicsScene CreateScene() => PhysicsScene.AtDensity(Bodies, Density, 20260101);
}

/// <summary>
/// The same frames with a cold cache: before each frame another large array is walked, as the other systems of a
/// game frame do, so the physics finds little of its data in cache.
/// </summary>
public class ConstantDensityColdBenchmark : ConstantDensityBenchmark
{
    private readonly OtherWork _other = new();

    [IterationSetup]
    public void WalkOtherData() => _other.Walk();
}
