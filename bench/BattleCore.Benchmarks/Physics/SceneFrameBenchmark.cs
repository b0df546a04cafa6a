using BenchmarkDotNet.Attributes;

namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// One physics frame of a scene, BattleCore beside Aether.Physics2D stepping the same bodies. Subclasses say
/// which scene; both engines are stepped past the first frames, where the scattered start resolves its deepest
/// overlaps, before anything is measured.
/// </summary>
public abstract class SceneFrameBenchmark
{
    private AetherScene _aether = null!;
    private BattleScene _battle = null!;

    /// <summary>The scene both engines step.</summary>
    protected abstract PhysicsScene CreateScene();

    [GlobalSetup]
    public void Setup()
    {
        var scene = CreateScene();
        _aether = new AetherScene(scene);
        _battle = new BattleScene(scene);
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
