using System.Diagnostics;
using System.Globalization;
using BattleCore.Demo.Battle;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameEvents;
using GameSystems;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// The battle sandbox: a hero firing spirals into a horde of monsters that walk at it with physics bodies,
/// a boss with an animator, hit flashes, and the figures on screen. P pauses, [ and ] change the time
/// scale, F1 shows the colliders.
/// </summary>
internal sealed class BattleScene(BattleSettings settings) : IDemoScene
{
    private static readonly Color Ink = new(0.96f, 0.94f, 0.86f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.85f);
    private static readonly Color Accent = new(1f, 0.78f, 0.3f, 1f);
    private static readonly Color Panel = new(0.03f, 0.04f, 0.05f, 0.72f);

    private readonly char[] _line = new char[160];
    private readonly Stopwatch _clock = new();
    private BattleWorld _battle = null!;
    private bool _colliders;
    private long _lastTicks;
    private double _frameMs;
    private double _updateMs;
    private double _drawMs;
    private long _frames;
    private double _updateTotalMs;
    private double _drawTotalMs;
    private double _frameTotalMs;
    private RenderStats _totals;

    public void Setup()
    {
        _battle = new BattleWorld(settings);
        _clock.Start();
        _lastTicks = _clock.ElapsedTicks;
    }

    public void Update(IDemoInput input)
    {
        if (input.Pressed(DemoKey.Pause))
        {
            EventBus.Send(GameStatus.IsRunning ? BattleEventCore.OnGamePause : BattleEventCore.OnGameResume);
        }

        if (input.Pressed(DemoKey.SlowDown))
        {
            GameStatus.TimeScale -= 0.25f;
        }

        if (input.Pressed(DemoKey.SpeedUp))
        {
            GameStatus.TimeScale += 0.25f;
        }

        if (input.Pressed(DemoKey.Colliders))
        {
            _colliders = !_colliders;
        }

        _battle.Hero.Steering = input.Move;
        var start = _clock.ElapsedTicks;
        _battle.Logic.Run();
        _updateMs = Smooth(_updateMs, Ms(_clock.ElapsedTicks - start));
        _updateTotalMs += Ms(_clock.ElapsedTicks - start);
    }

    public void Draw(in RenderStats lastFrame, int screenHeight)
    {
        var start = _clock.ElapsedTicks;
        _battle.Draw.Run();
        if (_colliders)
        {
            _battle.Physics.DebugCollision(_battle.Entities);
        }

        var now = _clock.ElapsedTicks;
        _drawMs = Smooth(_drawMs, Ms(now - start));
        _drawTotalMs += Ms(now - start);
        _frameMs = Smooth(_frameMs, Ms(now - _lastTicks));
        if (_frames > 0)
        {
            _frameTotalMs += Ms(now - _lastTicks);
        }

        _lastTicks = now;
        _frames++;
        Accumulate(lastFrame);
        DrawHud(lastFrame, screenHeight);
    }

    /// <summary>The one line a headless run prints.</summary>
    public string Summary()
    {
        var n = Math.Max(1, _frames);
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {_frames}, seed {settings.Seed}, enemies {_battle.Spawner.Living}, entities {_battle.Entities.AliveCount}, " +
            $"spawned {_battle.Spawner.Spawned}, bullets {_battle.Hero.BulletsFired}, hits {_battle.Combat.Hits}, kills {_battle.Combat.Kills}, " +
            $"pairs {_battle.Physics.LastPairCount}, draw calls per frame {_totals.drawCalls / (double)n:F1} " +
            $"(instanced {_totals.instancedCalls / (double)n:F1}, instances {_totals.instances / (double)n:F0}), " +
            $"update {_updateTotalMs / n:F2} ms, draw {_drawTotalMs / n:F2} ms, whole frame {_frameTotalMs / Math.Max(1, _frames - 1):F2} ms per frame");
    }

    public void Dispose() => _battle?.Dispose();

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Smooth(double average, double sample) => average == 0 ? sample : average * 0.95 + sample * 0.05;

    private void Accumulate(in RenderStats s)
    {
        _totals.drawCalls += s.drawCalls;
        _totals.instancedCalls += s.instancedCalls;
        _totals.instances += s.instances;
    }

    private void DrawHud(in RenderStats s, int screenHeight)
    {
        var fps = _frameMs > 0 ? 1000.0 / _frameMs : 0;
        var paused = GameStatus.IsRunning ? string.Empty : "   PAUSED";
        var on = _colliders ? " (on)" : string.Empty;
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        Hud.DrawPanel(0, 0, 640, 122, Panel);
        Hud.DrawPanel(0, screenHeight - 36, 760, 36, Panel);
        var y = 10;
        b.TryWrite(inv, $"{fps:F0} fps  ({_frameMs:F1} ms a frame: update {_updateMs:F1}, draw queue {_drawMs:F1})", out var n);
        Text(b[..n], ref y, 22, Accent);
        b.TryWrite(inv, $"entities {_battle.Entities.AliveCount}   monsters {_battle.Spawner.Living}   pairs {_battle.Physics.LastPairCount}", out n);
        Text(b[..n], ref y, 18, Ink);
        b.TryWrite(inv, $"draw calls {s.drawCalls}   instanced {s.instancedCalls} ({s.instances} sprites)   single {s.drawCalls - s.instancedCalls}", out n);
        Text(b[..n], ref y, 18, Ink);
        b.TryWrite(inv, $"kills {_battle.Combat.Kills}   hits {_battle.Combat.Hits}   time x{GameStatus.TimeScale:F2}{paused}", out n);
        Text(b[..n], ref y, 18, Ink);
        y = screenHeight - 27;
        b.TryWrite(inv, $"P pause   [ ] time scale   F1 colliders{on}   F12 screenshot   arrows/WASD walk   Esc quit", out n);
        Text(b[..n], ref y, 18, Ink);
    }

    // A dark copy two pixels down and right keeps the text readable on any ground.
    private static void Text(ReadOnlySpan<char> text, ref int y, int size, Color color)
    {
        Hud.DrawText(text, 14, y + 2, size, Shade);
        Hud.DrawText(text, 12, y, size, color);
        y += size + 8;
    }
}
