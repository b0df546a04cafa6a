using BenchmarkDotNet.Attributes;

namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// One physics frame of moving circles with contacts, BattleCore beside Aether.Physics2D stepping the same
/// scene. Divide the mean by the body count for the cost per body.
/// </summary>
[MemoryDiagnoser]
public class PhysicsFrameBenchmark
{
    private AetherScene _aether = null!;
    private BattleScene _battle = null!;

    [Params(1_000, 10_000, 50_000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new PhysicsScene(Bodies, 20260101);
        _aether = new AetherScene(scene);
        _battle = new BattleScene(scene);

        // Past the first frames, where the scattered start resolves its deepest overlaps.
        for (var i = 0; i < 30; i++)
        {
            _aether.Step();
            _battle.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _battle.Dispose();

    [Benchmark(Baseline = true)]
    public void Aether() => _aether.Step();

    [Benchmark]
    public void BattleCore() => _battle.Step();
}
