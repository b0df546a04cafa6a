/*
 * Measures CanvasPass.Build against a plain recursive walk that only counts the same elements.
 * Setup puts everything under one canvas and ticks the frame loop until the particle systems are
 * populated. Neither benchmark ticks a frame, so particles don't advance between calls and the
 * workload stays the same.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BenchmarkDotNet.Attributes;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Benchmarks.UI;

/// <summary>
/// Laying out and ordering one frame's UI: 500 images and 20 particle systems of about 60 particles each on
/// one canvas. The anchor visits the same elements in hierarchy order and records them unsorted, which is
/// the floor for any pass that must find them in the scene.
/// </summary>
[MemoryDiagnoser]
public class CanvasPassBenchmarks
{
    private Canvas _canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        Scene.Clear();
        FrameTime.Reset();
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (var i = 0; i < 500; i++)
        {
            // Fifty images to a row, 20 units apart, using integer division for the row: i = 123
            // is column 23 of row 2, so x = 460 - 500 = -40 and y = 40 - 250 = -210.
            Child(i % 50 * 20 - 500, i / 50 * 20 - 250, 16).AddComponent<Image>();
        }

        for (var i = 0; i < 20; i++)
        {
            var ps = Child(i * 40 - 400, 0, 10).AddComponent<ParticleSystem>();
            ps.rateOverTime = 60;
            ps.startSpeed = 30;
            ps.startSize = 4;
            ps.sortingOrder = i;
        }

        // 120 ticks of 1/60 s simulate two seconds, time for emission at 60 a second to build up
        // the live particles before measuring.
        for (var f = 0; f < 120; f++)
        {
            FrameLoop.Tick(1 / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Clear();

    [Benchmark(Baseline = true)]
    public int UnsortedVisit()
    {
        var n = 0;
        Visit(_canvas.transform, ref n);
        return n;
    }

    [Benchmark]
    public int CanvasPassBuild()
    {
        // The list is static and outlives the call, so it is emptied first and the count returned
        // is this build's alone.
        G.uiDrawList.Clear();
        CanvasPass.Build(G.uiDrawList);
        return G.uiDrawList.Count;
    }

    /// <summary>
    /// Depth first, a node's own components before its children. An image adds 1 and a particle
    /// system its live particle count; other components, such as RectTransform, add nothing.
    /// </summary>
    private static void Visit(Transform node, ref int n)
    {
        var o = node.sceneObject;
        for (var i = 0; i < o.componentCount; i++)
        {
            switch (o.GetComponentAt(i))
            {
                case Image:
                    n++;
                    break;
                case ParticleSystem ps:
                    n += ps.particleCount;
                    break;
            }
        }

        for (var i = 0; i < node.childCount; i++)
        {
            Visit(node.GetChild(i), ref n);
        }
    }

    /// <summary>
    /// Needs _canvas to be set already. The object comes back without a drawable component, which
    /// the caller adds.
    /// </summary>
    private SceneObject Child(float x, float y, float size)
    {
        var o = new SceneObject("element");
        o.SetParent(_canvas.sceneObject, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = new BattleCore.Engine.Mathematics.Float2(x, y);
        rt.sizeDelta = new BattleCore.Engine.Mathematics.Float2(size, size);
        return o;
    }
}
