/*
 * Checks that battle time keeps the right pace when the speed, the display rate or a pause
 * changes. Arrived runs a scene for a number of frames at a given speed and frame length, and two
 * of the tests build on it. The pause test drives the scene itself, since it has to pause and
 * resume between runs of frames.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using GameSystems;

namespace BattleCore.Demo.Tests;

public class BattleClockTests
{
    /// <summary>
    /// Returns how many monsters the waves have spawned. It sets up and disposes the scene it is
    /// given, so each call needs a new one, and anything else wanted from the battle must be
    /// captured while it runs.
    /// </summary>
    private static int Arrived(BattleScene scene, int frames, float speed, float frameSeconds = 1f / 60)
    {
        using var backend = new HeadlessBackend();
        scene.Setup();
        try
        {
            GameStatus.TimeScale = speed;
            new HeadlessHost(backend, frameSeconds).Run(frames, () =>
            {
                scene.Update(NoInput.Instance);
                scene.Draw(backend.lastFrameStats, 720);
            });
            return scene.Battle.Waves.Spawned;
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void AtDoubleSpeed_TheWavesGroupsArriveAtTheWavesPace()
    {
        var settings = new BattleSettings { Seed = 3, Autopilot = true };
        var plan = WavePlan.Make(settings.Seed, 1, settings);
        var last = plan.Groups.Max(g => g.Delay);

        // The first wave starts half a second in; by then plus its last group's delay, at double speed, every group is here.
        var frames = (int)MathF.Ceiling((0.5f + last) * 60f / 2f) + 2;
        Assert.Equal(plan.Enemies, Arrived(new BattleScene(settings), frames, speed: 2f));
        Assert.True(Arrived(new BattleScene(settings), frames, speed: 1f) < plan.Enemies);
    }

    [Fact]
    public void AFixedStepOnA144HzDisplay_StepsTheBattleAndTheClockAtTheWallClocksPace()
    {
        var options = new SceneOptions { StepSeconds = 1.0 / 60, WallClockSteps = true };
        var scene = new BattleScene(new BattleSettings { Seed = 3, Autopilot = true }, options);
        long steps = 0;
        double battleTime = 0;
        double clock = 0;
        // Starts as NaN so that the clock check fails if the script is never called with frame 0.
        double clockAtStart = double.NaN;
        // Overwrites the figures in each call, so the last frame's values remain once Arrived has
        // disposed the scene.
        scene.Script = (s, frame) =>
        {
            if (frame == 0)
            {
                clockAtStart = FrameTime.time;
            }

            (steps, battleTime, clock) = (s.Battle.Session.StepsRun, s.Battle.Session.Time, FrameTime.time - clockAtStart);
        };

        // 432 frames of 1/144 s make three seconds; the 2 extra cover the start.
        Arrived(scene, 144 * 3 + 2, speed: 1f, frameSeconds: 1f / 144);

        // Three seconds of a 144 Hz display: 180 steps of the battle, and three seconds on the game clock.
        Assert.InRange(steps, 179, 180);
        Assert.Equal(steps / 60.0, battleTime, 3);
        Assert.Equal(3.0, clock, 2);
        // Read after the scene is disposed: the static step must not stay set for whatever runs
        // next.
        Assert.Equal(0.0, FrameTime.fixedStep);
    }

    [Fact]
    public void ASignInScreenClosingDuringAPause_BringsNoMonsters_UntilThePlayerResumes()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 3, Autopilot = true });
        scene.Setup();
        try
        {
            // Into the first wave: its groups are on their way.
            DemoRun.Frames(scene, backend, 45);
            var spawned = scene.Battle.Waves.Spawned;
            var time = scene.Battle.Session.Time;
            scene.SetPaused(true);
            // A second hold on top of the player's pause. Releasing it must leave the pause in
            // force, so the 300 frames that follow may not advance the battle.
            FrameTime.Hold(Orvel.FacebookApi.HideHold);
            DemoRun.Frames(scene, backend, 10);
            FrameTime.Release(Orvel.FacebookApi.HideHold);
            DemoRun.Frames(scene, backend, 300);

            Assert.True(scene.Paused);
            Assert.Equal(spawned, scene.Battle.Waves.Spawned);
            Assert.Equal(time, scene.Battle.Session.Time);

            scene.SetPaused(false);
            DemoRun.Frames(scene, backend, 300);
            // Shows that monsters were still due, so the equal counts above came from the pause
            // and not from a finished wave.
            Assert.True(scene.Battle.Waves.Spawned > spawned);
        }
        finally
        {
            scene.Dispose();
        }
    }
}
