using BattleCore.Engine.Content;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BenchmarkDotNet.Attributes;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;
using GameSystems.Rendering;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Benchmarks.Rendering;

/// <summary>
/// One frame of instanced sprite drawing over the demo's three monster sheets (three batches), presented on
/// the headless backend: every sprite standing still (the cached path) or every sprite on a new animation
/// frame (the full path, which the op forces by flipping each frame number first). The anchor is the bare
/// copy of the same matrices and rectangles into slices of 1023. Divide the mean by the sprite count for
/// the cost per sprite. In process, so the content beside the program is found.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class DrawSpriteInstanceBenchmark
{
    private EntityWorld _world = null!;
    private SystemGroup _group = null!;
    private HeadlessBackend _backend = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;
    private Float4x4[][] _matrixSlices = null!;
    private Float4[][] _uvSlices = null!;
    private Float4x4[] _matrices = null!;
    private Float4[] _uvs = null!;

    [Params(30_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = ContentSettings.DefaultRoot });
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        var registry = FrameContentMgr.Instance;
        registry.LoadSpriteContent(new[] { "Slime", "Bat", "Skeleton" });

        var config = WorldConfig.Default;
        config.Entities = Sprites + 16;
        config.PoolDenseSize = Sprites + 16;
        _world = new EntityWorld(config);
        var transforms = _world.GetPool<TransformComponent>();
        _indices = _world.GetPool<SpriteIndexComponent>();
        var instances = _world.GetPool<SpriteInstanceComponent>();
        var random = new XorShift32(7);
        for (var i = 0; i < Sprites; i++)
        {
            var e = _world.NewEntity();
            transforms.Add(e).position = new Float2((float)random.NextDouble() * 32f - 16f, (float)random.NextDouble() * 18f - 9f);
            ref var s = ref _indices.Add(e);
            s.index = 1 + i % 3;
            s.state = 1;
            instances.Add(e);
        }

        _group = new SystemGroup(_world).Add(new DrawSpriteInstanceSystem());
        _group.Init();
        _backend = new HeadlessBackend();

        _matrices = new Float4x4[Sprites];
        _uvs = new Float4[Sprites];
        _matrixSlices = new Float4x4[32][];
        _uvSlices = new Float4[32][];
        for (var i = 0; i < 32; i++)
        {
            _matrixSlices[i] = new Float4x4[1023];
            _uvSlices[i] = new Float4[1023];
        }

        // Warm: buffers made, draw list grown, caches filled.
        Cached();
        Cached();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _group.Destroy();
        _world.Destroy();
        FrameContentMgr.Instance.Release();
        RenderLayerMgr.Instance.Release();
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy()
    {
        for (var i = 0; i < _matrices.Length; i++)
        {
            _matrixSlices[i / 1023 % 32][i % 1023] = _matrices[i];
            _uvSlices[i / 1023 % 32][i % 1023] = _uvs[i];
        }
    }

    [Benchmark]
    public void Cached()
    {
        _group.Run();
        G.PresentFrame(_backend);
    }

    [Benchmark]
    public void Full()
    {
        // Frames 0 and 1 of the walk clips: every sprite's cache misses.
        var raw = _indices.RawComponents;
        var count = _indices.Count;
        for (var i = 1; i <= count; i++)
        {
            raw[i].stateIndex ^= 1;
        }

        _group.Run();
        G.PresentFrame(_backend);
    }
}
