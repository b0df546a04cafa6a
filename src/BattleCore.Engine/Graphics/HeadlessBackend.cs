using BattleCore.Engine.Services;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// A backend without a window: presents nothing and counts what a window would have drawn, for tests,
/// benchmarks and headless runs. Draws for a camera other than <see cref="Camera.main"/> are skipped as a
/// window would skip them. Main thread only.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private RenderStats _current;
    private bool _warnedScreenshot;

    /// <inheritdoc/>
    public RenderStats lastFrameStats { get; private set; }

    /// <inheritdoc/>
    public long framesPresented { get; private set; }

    /// <summary>Sum over every finished frame.</summary>
    public RenderStats totalStats { get; private set; }

    /// <inheritdoc/>
    public void BeginFrame() => _current = default;

    /// <summary>Counts the draws a window would make, skipping those for another camera or with a destroyed material.</summary>
    public void Present(DrawList draws, DebugLines lines, HudText hud)
    {
        ArgumentNullException.ThrowIfNull(draws);
        var rendering = Camera.main;
        foreach (ref readonly var draw in draws.commands)
        {
            if (!draw.IsVisibleTo(rendering) || draw.material.IsDestroyed)
            {
                _current.skippedDraws++;
                continue;
            }

            _current.drawCalls++;
            _current.batches++;
            _current.vertices += draw.mesh.vertices.Length * draw.instanceCount;
            if (draw.isInstanced)
            {
                _current.instancedCalls++;
                _current.instances += draw.instanceCount;
            }
        }

        _current.debugLines += lines?.Count ?? 0;
        _current.hudLabels += hud?.Count ?? 0;
    }

    /// <inheritdoc/>
    public void EndFrame()
    {
        lastFrameStats = _current;
        var t = totalStats;
        t.drawCalls += _current.drawCalls;
        t.batches += _current.batches;
        t.instancedCalls += _current.instancedCalls;
        t.instances += _current.instances;
        t.vertices += _current.vertices;
        t.skippedDraws += _current.skippedDraws;
        t.debugLines += _current.debugLines;
        t.hudLabels += _current.hudLabels;
        totalStats = t;
        framesPresented++;
    }

    /// <summary>Takes no screenshot; warns once per backend.</summary>
    public void RequestScreenshot(string path)
    {
        if (!_warnedScreenshot)
        {
            _warnedScreenshot = true;
            Log.Warning($"The headless backend has no pixels; screenshot '{path}' is not taken.");
        }
    }

    /// <summary>Does nothing: the backend holds nothing to release.</summary>
    public void Dispose()
    {
    }
}
