using System.Diagnostics;
using BattleCore.Demo.Battle;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using GameSystems;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// The game: a hero with guns, a laser and orbiting blades against waves of slimes, bats and skeletons,
/// a golem every few waves, items to pick up, and the figures on screen. P pauses, R restarts, [ and ] change
/// the time scale, F1 shows the colliders, Tab hands the hero to the autopilot. This file is the game's
/// frame: setup, input and stepping; the figures and the summary line, and the HUD, have files of their own.
/// </summary>
internal sealed partial class BattleScene(BattleSettings settings, SceneOptions? options = null)
{
    private readonly SceneOptions _options = options ?? new SceneOptions();
    private BattleWorld _battle = null!;
    private GamePanels _panels = null!;
    private bool _colliders;
    private bool _autopilot;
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
        // A window steps the battle at a fixed rate by the wall clock: the game clock moves by whole steps, so
        // delayed calls and animations keep the battle's pace whatever the display's rate.
        FrameTime.fixedStep = _options.WallClockSteps ? _options.StepSeconds : 0;
        _battle = new BattleWorld(settings with { Autopilot = _autopilot });
        Screen.safeAreaInsets = _options.SafeArea;
        _panels = new GamePanels(_options.SafeArea);
        StartFigures();
    }

    /// <summary>Plays one frame: input, then as many fixed steps of the battle as the game clock owes.</summary>
    public void Update(IDemoInput input)
    {
        BeginFrameFigures();
        Script?.Invoke(this, _frames);
        if (input.Pressed(DemoAction.Restart) || (_options.RestartWhenOver && _overFor > 3f))
        {
            Restart();
        }

        if (input.Pressed(DemoAction.Pause) && !_battle.HeroState.dead)
        {
            SetPaused(!_battle.Session.IsPaused);
        }

        if (input.Pressed(DemoAction.SlowDown))
        {
            GameStatus.TimeScale -= 0.25f;
        }

        if (input.Pressed(DemoAction.SpeedUp))
        {
            GameStatus.TimeScale += 0.25f;
        }

        if (input.Pressed(DemoAction.Colliders))
        {
            _colliders = !_colliders;
        }

        if (input.Pressed(DemoAction.Autopilot))
        {
            _autopilot = !_autopilot;
        }

        if (input.Pressed(DemoAction.Stats))
        {
            _stats.Next();
        }

        _battle.Hero.Steering = input.Move;
        _battle.Hero.Autopilot = _autopilot;
        var start = Stopwatch.GetTimestamp();
        var physics = 0.0;
        for (var steps = FrameTime.stepCount; steps > 0; steps--)
        {
            _battle.Session.Step();
            physics += _battle.PhysicsClock.LastMs;
        }

        if (_battle.HeroState.dead)
        {
            _overFor += FrameTime.unscaledDeltaTime;
            if (_overFor >= GamePanels.GameOverDelay)
            {
                BestScore.Offer(_battle.Score.Score);
            }
        }

        EndUpdateFigures(start, physics);
    }

    /// <summary>Queues the frame's draws, overlay, HUD and panels; <paramref name="lastFrame"/> is what the backend presented last.</summary>
    public void Draw(in RenderStats lastFrame, int screenHeight)
    {
        var start = Stopwatch.GetTimestamp();
        _battle.Session.Draw();
        if (_colliders)
        {
            _battle.Physics.DebugCollision(_battle.Entities);
        }

        EndDrawFigures(start, lastFrame);
        DrawHud(lastFrame, screenHeight);
        _panels.Show(Paused, Over, _battle.Score.Score, BestScore.Best, _battle.Score.Wave);
    }

    /// <summary>Ends the battle now, as if the hero had fallen; for tests and the game-over panel's screenshot.</summary>
    internal void EndBattle()
    {
        _battle.Combat.Fall(_battle.HeroEntity);
        _overFor = GamePanels.GameOverDelay;
    }

    /// <summary>Pauses or resumes the battle: its status and its own hold on the game clock.</summary>
    internal void SetPaused(bool paused) => _battle.Session.Pause(paused);

    public void Dispose()
    {
        if (_battle is not null)
        {
            BestScore.Offer(_battle.Score.Score);
        }

        _panels?.Dispose();
        _battle?.Dispose();
        FrameTime.fixedStep = 0;
    }

    private void Restart()
    {
        BestScore.Offer(_battle.Score.Score);
        _battle.Dispose();
        _battle = new BattleWorld(settings with { Autopilot = _autopilot, Seed = settings.Seed + (uint)_runs });
        _runs++;
        _overFor = 0f;
    }
}
