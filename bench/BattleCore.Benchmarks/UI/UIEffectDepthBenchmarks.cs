using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BenchmarkDotNet.Attributes;
using GameUI;

namespace BattleCore.Benchmarks.UI;

/// <summary>
/// Sorting orders handed out over a panel hierarchy of 1,000 nodes (ten branches, each a chain of ten nodes
/// with nine leaves apiece; every other node a particle system, every tenth a sorting group, every fifth an
/// image). The anchor walks the same tree and looks every component up on every pass, as a pass without a
/// cache would; the cached pass is what a changed base order costs once the caches are warm, the first pass
/// what it costs on a fresh panel, and the unchanged call what callers pay for calling freely.
/// </summary>
[MemoryDiagnoser]
public class UIEffectDepthBenchmarks
{
    private UIEffectDepth _renderers = null!;
    private UIEffectDepth _images = null!;
    private Transform _root = null!;
    private int _order = 10;

    [GlobalSetup]
    public void Setup()
    {
        Scene.Clear();
        _renderers = Build("renderers", UIEffectDepth.Mode.Renderers);
        _images = Build("images", UIEffectDepth.Mode.Image);
        _root = _renderers.transform;
        _renderers.order = 1;
        _renderers.SetDepth();
        _images.order = 1;
        _images.SetDepth();
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Clear();

    [Benchmark(Baseline = true)]
    public int LookupEveryPass()
    {
        var next = ++_order;
        Walk(_root, ref next);
        return next;
    }

    [Benchmark]
    public int CachedPass()
    {
        _renderers.order = ++_order;
        _renderers.SetDepth();
        return _renderers.GetFinalOrder();
    }

    [Benchmark]
    public int CachedPassImageMode()
    {
        _images.order = ++_order;
        _images.SetDepth();
        return _images.GetFinalOrder();
    }

    [Benchmark]
    public int FirstPass()
    {
        _renderers.ClearCaches();
        _renderers.order = ++_order;
        _renderers.SetDepth();
        return _renderers.GetFinalOrder();
    }

    [Benchmark]
    public int UnchangedOrder()
    {
        _renderers.SetDepth();
        return _renderers.GetFinalOrder();
    }

    private static void Walk(Transform node, ref int next)
    {
        for (var i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            var o = child.sceneObject;
            if (o.GetComponent<Renderer>() is { } r)
            {
                r.sortingOrder = ++next;
            }

            if (o.GetComponent<SortingGroup>() is { } g)
            {
                g.sortingOrder = ++next;
            }

            Walk(child, ref next);
        }
    }

    private static UIEffectDepth Build(string name, UIEffectDepth.Mode mode)
    {
        var root = new SceneObject(name);
        var depth = root.AddComponent<UIEffectDepth>();
        depth.mode = mode;
        var n = 0;
        for (var b = 0; b < 10; b++)
        {
            var parent = root;
            for (var c = 0; c < 10; c++)
            {
                var chain = Add(parent, ref n);
                for (var l = 0; l < 9; l++)
                {
                    Add(chain, ref n);
                }

                parent = chain;
            }
        }

        return depth;
    }

    private static SceneObject Add(SceneObject parent, ref int n)
    {
        var o = new SceneObject("node");
        o.SetParent(parent, false);
        if (n % 2 == 0)
        {
            o.AddComponent<ParticleSystem>().playOnAwake = false;
        }

        if (n % 10 == 0)
        {
            o.AddComponent<SortingGroup>();
        }

        if (n % 5 == 0)
        {
            o.AddComponent<Image>();
        }

        n++;
        return o;
    }
}
