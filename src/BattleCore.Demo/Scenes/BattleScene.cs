using System.Diagnostics;
using System.Globalization;
using BattleCore.Demo.Battle;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.UI;
using GameEvents;
using GameSystems;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// The game: a hero with guns, a laser and orbiting blades against waves of slimes, bats and skeletons,
/// a golem every few waves, items to pick up, and the figures on screen. P pauses, R restarts, [ and ] change
/// the time scale, F1 shows the colliders, Tab hands the hero to the autopilot.
/// </summary>
internal sealed class BattleScene(BattleSettings settings, SceneOptions? options = null)
{
    private const int WarmFrames = 120;
    private static readonly Color Ink = new(0.96f, 0.94f, 0.86f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.85f);
    private static readonly Color Accent = new(1f, 0.78f, 0.3f, 1f);
    private static readonly Color Panel = new(0.03f, 0.04f, 0.05f, 0.72f);
    private static readonly Color Health = new(0.85f, 0.2f, 0.2f, 1f);
    private static readonly Color BossHealth = new(0.65f, 0.3f, 0.9f, 1f);

    private readonly SceneOptions _options = options ?? new SceneOptions();
    private readonly char[] _line = new char[200];
    private readonly Stopwatch _clock = new();
    private BattleWorld _battle = null!;
    private GamePanels _panels = null!;
    private FrameTimes _times = null!;
    private StatsView _stats = null!;
    private bool _colliders;
    private bool _autopilot;
    private long _lastTicks;
    private double _frameMs;
    private double _updateMs;
    private double _drawMs;
    private long _frames;
    private double _updateTotalMs;
    private double _physicsTotalMs;
    private double _drawTotalMs;
    private double _frameTotalMs;
    private RenderStats _totals;
    private long _allocatedAtFrameStart;
    private long _lastFrameBytes;
    private long _warmStartBytes;
    private int _warmStartGen0;
    private double _stepDebt;
    private long _lastStepTicks;
    private float _overFor;
    private int _runs = 1;

    /// <summary>The battle under way; a restart replaces it.</summary>
    public BattleWorld Battle => _battle;

    /// <summary>Called at the start of every frame with the frame's number; tests use it to pause or end the battle.</summary>
    internal Action<BattleScene, long>? Script { get; set; }

    public bool Paused => !GameStatus.IsRunning && !_battle.HeroState.dead;

    public bool Over => _battle.HeroState.dead && _overFor >= GamePanels.GameOverDelay;

    /// <summary>The stats panel and frame graph (F3).</summary>
    internal StatsView Stats => _stats;

    /// <summary>Starts the first battle.</summary>
    public void Setup()
    {
        _autopilot = settings.Autopilot;
        _battle = new BattleWorld(settings with { Autopilot = _autopilot });
        Screen.safeAreaInsets = _options.SafeArea;
        _panels = new GamePanels(_options.SafeArea);
        _times = new FrameTimes(_options.ExpectedFrames);
        _stats = new StatsView(_options.Stats);
        _clock.Start();
        _lastTicks = _clock.ElapsedTicks;
        _allocatedAtFrameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Plays one frame: input, then the battle's systems (several fixed steps when the wall clock owes them).</summary>
    public void Update(IDemoInput input)
    {
        var began = _clock.ElapsedTicks;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _lastFrameBytes = bytes - _allocatedAtFrameStart;
        _allocatedAtFrameStart = bytes;
        if (_frames == WarmFrames)
        {
            _warmStartBytes = bytes;
            _warmStartGen0 = GC.CollectionCount(0);
        }

        Script?.Invoke(this, _frames);
        if (input.Pressed(DemoKey.Restart) || (_options.RestartWhenOver && _overFor > 3f))
        {
            Restart();
        }

        if (input.Pressed(DemoKey.Pause) && !_battle.HeroState.dead)
        {
            SetPaused(GameStatus.IsRunning);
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

        if (input.Pressed(DemoKey.Autopilot))
        {
            _autopilot = !_autopilot;
        }

        if (input.Pressed(DemoKey.Stats))
        {
            _stats.Next();
        }

        _battle.Hero.Steering = input.Move;
        _battle.Hero.Autopilot = _autopilot;
        var start = _clock.ElapsedTicks;
        var physics = 0.0;
        for (var steps = Steps(); steps > 0; steps--)
        {
            _battle.Logic.Run();
            _battle.News.Group.Run();
            physics += _battle.PhysicsClock.LastMs;
        }

        if (_battle.HeroState.dead)
        {
            _overFor += BattleCore.Engine.Scene.FrameTime.unscaledDeltaTime;
            if (_overFor >= GamePanels.GameOverDelay)
            {
                BestScore.Offer(_battle.Score.Score);
            }
        }

        var ms = Ms(_clock.ElapsedTicks - start);
        _updateMs = Smooth(_updateMs, ms);
        _updateTotalMs += ms;
        _physicsTotalMs += physics;
        _stats.Updated(Ms(start - began), ms - physics, physics);
    }

    /// <summary>Queues the frame's draws, overlay, HUD and panels; <paramref name="lastFrame"/> is what the backend presented last.</summary>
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
        var frame = Ms(now - _lastTicks);
        _frameMs = Smooth(_frameMs, frame);
        if (_frames > 0)
        {
            _frameTotalMs += frame;
            _times.Add(frame);
        }

        _stats.Drawn(Ms(now - start), frame, _lastFrameBytes);

        _lastTicks = now;
        _frames++;
        Accumulate(lastFrame);
        DrawHud(lastFrame, screenHeight);
        _panels.Show(Paused, Over, _battle.Score.Score, BestScore.Best, _battle.Score.Wave);
    }

    /// <summary>Ends the battle now, as if the hero had fallen; for tests and the game-over panel's screenshot.</summary>
    internal void EndBattle()
    {
        _battle.Combat.Fall(_battle.HeroEntity);
        _overFor = GamePanels.GameOverDelay;
    }

    internal void SetPaused(bool paused)
    {
        if (paused == !GameStatus.IsRunning)
        {
            return;
        }

        EventBus.Send(paused ? BattleEventCore.OnGamePause : BattleEventCore.OnGameResume);
        GameThreads.Pause(paused);
    }

    /// <summary>The one line a headless run prints: the battle's figures and hash, then the timings and the frame-time percentiles.</summary>
    public string Summary()
    {
        var n = Math.Max(1, _frames);
        var warm = Math.Max(0, _frames - WarmFrames);
        var warmBytes = warm > 0 ? (GC.GetAllocatedBytesForCurrentThread() - _warmStartBytes) / (double)warm : 0;
        var gen0 = warm > 0 ? GC.CollectionCount(0) - _warmStartGen0 : 0;
        var s = _battle.Score;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"frames {_frames}, seed {settings.Seed}, battles {_runs}, wave {s.Wave}, score {s.Score}, best {BestScore.Best}, " +
            $"hero hp {_battle.HeroState.hp}, enemies {_battle.Waves.Living}, entities {_battle.Entities.AliveCount}, bodies {_battle.Bodies.Count}, " +
            $"spawned {_battle.Waves.Spawned}, bullets {_battle.Hero.BulletsFired}, hits {s.Hits}, kills {s.Kills}, items {s.ItemsTaken}, " +
            $"laser hits {_battle.Laser.Hits}, pairs {_battle.Physics.LastPairCount}, " +
            $"draw calls per frame {_totals.drawCalls / (double)n:F1} (instanced {_totals.instancedCalls / (double)n:F1}, instances {_totals.instances / (double)n:F0}), " +
            $"bytes per warm frame {warmBytes:F0}, gen0 {gen0}, hash={BattleHash.Of(_battle, _frames):x16}, " +
            $"update {_updateTotalMs / n:F2} ms (physics {_physicsTotalMs / n:F2}), draw {_drawTotalMs / n:F2} ms, whole frame {_frameTotalMs / Math.Max(1, _frames - 1):F2} ms per frame");
        return line + ", " + _times.Percentiles();
    }

    public void Dispose()
    {
        if (_battle is not null)
        {
            BestScore.Offer(_battle.Score.Score);
        }

        _panels?.Dispose();
        _battle?.Dispose();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Smooth(double average, double sample) => average == 0 ? sample : average * 0.95 + sample * 0.05;

    private void Restart()
    {
        BestScore.Offer(_battle.Score.Score);
        _battle.Dispose();
        _battle = new BattleWorld(settings with { Autopilot = _autopilot, Seed = settings.Seed + (uint)_runs });
        _runs++;
        _overFor = 0f;
    }

    // Systems at a fixed rate: as many steps as the wall clock owes, at most a few, so a stall does not snowball.
    private int Steps()
    {
        if (_options.StepSeconds <= 0 || !_options.WallClockSteps)
        {
            return 1;
        }

        var now = _clock.ElapsedTicks;
        _stepDebt += _lastStepTicks == 0 ? _options.StepSeconds : Ms(now - _lastStepTicks) / 1000.0;
        _lastStepTicks = now;
        var steps = (int)(_stepDebt / _options.StepSeconds);
        _stepDebt -= steps * _options.StepSeconds;
        return Math.Min(steps, 4);
    }

    private void Accumulate(in RenderStats s)
    {
        _totals.drawCalls += s.drawCalls;
        _totals.instancedCalls += s.instancedCalls;
        _totals.instances += s.instances;
    }

    private void DrawHud(in RenderStats s, int screenHeight)
    {
        var top = _panels.Top;
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        if (_stats.ShowsPanel)
        {
            DrawStats(s, top);
            _stats.Show(0, top + 154);
        }

        var y = top + 10;
        int n;

        ref readonly var hero = ref _battle.HeroState;
        var score = _battle.Score;
        Hud.DrawPanel(Screen.width - 400, top, 400, 108, Panel);
        y = top + 10;
        b.TryWrite(inv, $"wave {score.Wave}   score {score.Score}   best {Math.Max(BestScore.Best, score.Score)}", out n);
        Text(b[..n], Screen.width - 388, ref y, 20, Accent);
        Hud.DrawPanel(Screen.width - 388, y, 370, 16, Shade);
        Hud.DrawPanel(Screen.width - 388, y, 370 * Math.Max(0, hero.hp) / Math.Max(1, hero.maxHp), 16, Health);
        y += 24;
        b.TryWrite(inv, $"hp {hero.hp}/{hero.maxHp}   kills {score.Kills}   items {score.ItemsTaken}", out n);
        Text(b[..n], Screen.width - 388, ref y, 18, Ink);
        if (_battle.BossHealth(out var bossHp, out var bossMax))
        {
            // Above the controls line, where nothing else is.
            var bar = screenHeight - _panels.Bottom - 64;
            y = bar - 4;
            Text("GOLEM", Screen.width / 2 - 330, ref y, 20, BossHealth);
            Hud.DrawPanel(Screen.width / 2 - 250, bar, 500, 18, Shade);
            Hud.DrawPanel(Screen.width / 2 - 250, bar, 500 * Math.Max(0, bossHp) / Math.Max(1, bossMax), 18, BossHealth);
        }

        if (_battle.News.Latest(out var news, out var age))
        {
            DrawNews(news, age);
        }

        Hud.DrawPanel(0, screenHeight - 36 - _panels.Bottom, 990, 36, Panel);
        y = screenHeight - 27 - _panels.Bottom;
        Text("WASD/arrows/stick walk   P pause   R restart   [ ] time   Tab autopilot   F1 colliders   F3 stats   F12 screenshot   Esc quit", 12, ref y, 18, Ink);
    }

    // The figures at the top left, which F3 hides.
    private void DrawStats(in RenderStats s, int top)
    {
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        var fps = _frameMs > 0 ? 1000.0 / _frameMs : 0;
        Hud.DrawPanel(0, top, 660, 150, Panel);
        var y = top + 10;
        b.TryWrite(inv, $"{fps:F0} fps  {_frameMs:F1} ms: update {_updateMs - _battle.PhysicsClock.LastMs:F1}, physics {_battle.PhysicsClock.LastMs:F1}, draw {_drawMs:F1}", out var n);
        Text(b[..n], 12, ref y, 22, Accent);
        b.TryWrite(inv, $"entities {_battle.Entities.AliveCount}   bodies {_battle.Bodies.Count}   pairs {_battle.Physics.LastPairCount}   enemies {_battle.Waves.Living}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
        b.TryWrite(inv, $"draw calls {s.drawCalls}   instanced batches {s.instancedCalls} ({s.instances} sprites)   single {s.drawCalls - s.instancedCalls}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
        b.TryWrite(inv, $"allocated last frame {_lastFrameBytes} B   GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}   time x{GameStatus.TimeScale:F2}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
        b.TryWrite(inv, $"{(_autopilot ? "autopilot" : "you steer")}{(_colliders ? "   colliders" : string.Empty)}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
    }

    // The latest news across the middle of the top, fading out over its last second.
    private void DrawNews(in NewsComponent news, float age)
    {
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        int n;
        switch (news.kind)
        {
            case NewsKind.WaveStarted:
                b.TryWrite(inv, $"WAVE {news.value}", out n);
                break;
            case NewsKind.BossArrived:
                b.TryWrite(inv, $"WAVE {news.value}: THE GOLEM COMES", out n);
                break;
            case NewsKind.BossFell:
                b.TryWrite(inv, $"THE GOLEM FALLS  +{news.value}", out n);
                break;
            case NewsKind.HeroFell:
                b.TryWrite(inv, $"YOU FELL WITH {news.value}", out n);
                break;
            default:
                b.TryWrite(inv, $"{((BuffKind)news.value == BuffKind.Rapid ? "RAPID FIRE" : "SPREAD SHOT")}", out n);
                break;
        }

        var fade = Math.Clamp(BattleNews.Life - age, 0f, 1f);
        var y = _panels.Top + 172;
        var x = Screen.width / 2 - n * 11;
        Hud.DrawText(b[..n], x + 2, y + 2, 36, new Color(0f, 0f, 0f, Shade.a * fade));
        Hud.DrawText(b[..n], x, y, 36, new Color(Accent.r, Accent.g, Accent.b, fade));
    }

    // A dark copy two pixels down and right keeps the text readable on any ground.
    private static void Text(ReadOnlySpan<char> text, int x, ref int y, int size, Color color)
    {
        Hud.DrawText(text, x + 2, y + 2, size, Shade);
        Hud.DrawText(text, x, y, size, color);
        y += size + 8;
    }
}
