/*
 * Measures the scene as it runs and turns the measurements into the headless summary line.
 * StartFigures sets the baselines; after it each frame goes through BeginFrameFigures,
 * EndUpdateFigures and EndDrawFigures in that order, since they read marks left by earlier calls.
 * The frame counter rises only near the end of EndDrawFigures, so until then it is the zero-based
 * index of the current frame. Smoothed values serve the HUD, plain totals serve the averages in
 * Summary, and a second set of figures starts at the first warm frame.
 */
using System.Diagnostics;
using System.Globalization;
using BattleCore.Demo.Battle;
using BattleCore.Engine.Graphics;

namespace BattleCore.Demo.Scenes;

/// <summary>The scene's measurements: frame, update, physics and draw times, draws, allocation, and the summary line.</summary>
internal sealed partial class BattleScene
{
    /// <summary>
    /// Index of the first warm frame, counted from zero, so a run of 120 frames or fewer has no
    /// warm updates.
    /// </summary>
    private const int WarmFrames = 120;

    private FrameTimes _times = null!;
    /// <summary>
    /// When the previous draw ended, or when StartFigures ran if nothing has been drawn yet.
    /// </summary>
    private long _lastTicks;
    private double _frameMs;
    private double _updateMs;
    private double _drawMs;
    private long _frames;
    private double _updateTotalMs;
    private double _physicsTotalMs;
    private double _drawTotalMs;
    private double _frameTotalMs;
    // Update and physics over the warm frames only: the first frames carry the JIT's first compilations and
    // the tiering of every system, which the whole-run mean spreads over a short run.
    private double _warmUpdateMs;
    private double _warmPhysicsMs;
    private long _warmUpdates;
    private RenderStats _totals;
    private long _allocatedAtFrameStart;
    private long _lastFrameBytes;
    private long _warmStartBytes;
    private long _warmEndBytes;
    private long _warmFramesCounted;
    private int _warmStartGen0;
    private long _frameBegan;
    private StatsView _stats = null!;

    /// <summary>The one line a headless run prints: the battle's figures and hash, then the timings (over the run, then over the warm frames) and the frame-time percentiles.</summary>
    public string Summary()
    {
        // At least 1, so a run without frames prints zeros instead of dividing by zero.
        var n = Math.Max(1, _frames);
        var warm = _warmFramesCounted;
        var warmBytes = warm > 0 ? (_warmEndBytes - _warmStartBytes) / (double)warm : 0;
        var gen0 = warm > 0 ? GC.CollectionCount(0) - _warmStartGen0 : 0;
        var s = _battle.Score;
        // The physics time is already inside the update time. The whole-frame mean divides by one
        // frame fewer than the others because EndDrawFigures leaves the first frame out of that
        // total.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames {_frames}, seed {settings.Seed}, battles {_runs}, wave {s.Wave}, score {s.Score}, best {BestScore.Best}, " +
            $"hero hp {_battle.HeroState.hp}, enemies {_battle.Waves.Living}, entities {_battle.Entities.AliveCount}, bodies {_battle.Bodies.Count}, " +
            $"spawned {_battle.Waves.Spawned}, bullets {_battle.Hero.BulletsFired}, hits {s.Hits}, kills {s.Kills}, items {s.ItemsTaken}, " +
            $"laser hits {_battle.Laser.Hits}, pairs {_battle.Physics.LastPairCount}, " +
            $"draw calls per frame {_totals.drawCalls / (double)n:F1} (instanced {_totals.instancedCalls / (double)n:F1}, instances {_totals.instances / (double)n:F0}), " +
            $"bytes per warm frame {warmBytes:F0}, gen0 {gen0}, hash={BattleHash.Of(_battle, _frames):x16}, " +
            $"update {_updateTotalMs / n:F2} ms (physics {_physicsTotalMs / n:F2}), draw {_drawTotalMs / n:F2} ms, whole frame {_frameTotalMs / Math.Max(1, _frames - 1):F2} ms per frame");
        return line + ", " + WarmUpdate() + ", " + _times.Percentiles();
    }

    private string WarmUpdate() => _warmUpdates == 0
        ? string.Create(CultureInfo.InvariantCulture, $"warm update none before frame {WarmFrames}")
        : string.Create(CultureInfo.InvariantCulture,
            $"warm update {_warmUpdateMs / _warmUpdates:F2} ms (physics {_warmPhysicsMs / _warmUpdates:F2}) from frame {WarmFrames}");

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Moving average that gives the new sample 5%: an average of 10 ms and a sample of 20 ms make
    /// 10.5. An average of 0 means no sample yet, so the first is taken whole.
    /// </summary>
    private static double Smooth(double average, double sample) => average == 0 ? sample : average * 0.95 + sample * 0.05;

    private void StartFigures()
    {
        _times = new FrameTimes(_options.ExpectedFrames);
        _stats = new StatsView(_options.Stats);
        _lastTicks = Stopwatch.GetTimestamp();
        _allocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private void BeginFrameFigures()
    {
        _frameBegan = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // Bytes of the calling thread only, from the previous frame's start to this one's, so the
        // figure is always one frame behind.
        _lastFrameBytes = bytes - _allocatedAtFrameStart;
        _allocatedAtFrameStart = bytes;
        // Every thread's bytes (the job workers' too), between the starts of whole frames: what the host does
        // after its last frame is not a frame's.
        if (_frames >= WarmFrames)
        {
            _warmEndBytes = GC.GetTotalAllocatedBytes(precise: true);
            // Counts intervals between frame starts, not frames: in a 300-frame run the last call
            // sees _frames at 299 and stores 179, matching the bytes from the start of frame 120
            // to the start of frame 299.
            _warmFramesCounted = _frames - WarmFrames;
            if (_frames == WarmFrames)
            {
                _warmStartBytes = _warmEndBytes;
                _warmStartGen0 = GC.CollectionCount(0);
            }
        }
    }

    private void EndUpdateFigures(long start, double physicsMs)
    {
        var ms = Ms(Stopwatch.GetTimestamp() - start);
        _updateMs = Smooth(_updateMs, ms);
        _updateTotalMs += ms;
        _physicsTotalMs += physicsMs;
        if (_frames >= WarmFrames)
        {
            _warmUpdateMs += ms;
            _warmPhysicsMs += physicsMs;
            _warmUpdates++;
        }
        // The stats view gets three separate shares: the time from the frame's start to the
        // update's, the update without physics, and physics.
        _stats.Updated(Ms(start - _frameBegan), ms - physicsMs, physicsMs);
    }

    private void EndDrawFigures(long start, in RenderStats lastFrame)
    {
        var now = Stopwatch.GetTimestamp();
        _drawMs = Smooth(_drawMs, Ms(now - start));
        _drawTotalMs += Ms(now - start);
        // Runs from the end of one draw to the end of the next, so it also holds time spent
        // outside update and draw.
        var frame = Ms(now - _lastTicks);
        _frameMs = Smooth(_frameMs, frame);
        // The first interval starts at StartFigures rather than at a draw, so it is kept out of
        // the total and the percentiles.
        if (_frames > 0)
        {
            _frameTotalMs += frame;
            _times.Add(frame);
        }

        _stats.Drawn(Ms(now - start), frame, _lastFrameBytes);
        _lastTicks = now;
        _frames++;
        _totals.drawCalls += lastFrame.drawCalls;
        _totals.instancedCalls += lastFrame.instancedCalls;
        _totals.instances += lastFrame.instances;
    }
}
