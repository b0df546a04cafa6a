/*
 * Drives a battle through the frame loop at a fixed 1/60 s per tick and records the frame on which
 * each timed thing first happens. Start hooks the battle into the loop, StartTimers adds the
 * timers, and the tests tick and compare frame numbers. The expected numbers count from the first
 * tick, so they rely on a frame count that starts at zero for each test.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameSystems;
using GameThreading;
using Orvel;

namespace BattleCore.Tests.Battle.World;

public sealed class BattleClockTests : FreshScene
{
    private readonly RenderContent _content = new();
    /// <summary>
    /// Frame number of the first time each named thing happened. Mark uses TryAdd, so conditions
    /// that stay true on later frames don't overwrite it.
    /// </summary>
    private readonly Dictionary<string, long> _at = new();
    private BattleSession _battle = null!;

    protected override void TearDown()
    {
        BattleSession.Current?.Dispose();
        _content.Dispose();
        GameStatus._timeScale = 0;
    }

    private sealed class Empty : IBattleRules
    {
        public void ConfigureLayers(GameCollision table)
        {
        }

        public void Build(BattleSession battle) => battle.AddStepGroup(new SystemGroup(battle.Main.Inner!));
    }

    private void Start(float speed)
    {
        _battle = new BattleSession(new BattleOptions { InitializePlatform = false }, new Empty());
        GameStatus.TimeScale = speed;
        FrameLoop.GameUpdate += () => _battle.Update();
    }

    private void Mark(string what) => _at.TryAdd(what, FrameTime.frameCount);

    // Everything timed in a battle: its own delayed calls, the dispatcher's, a delayed task, and battle time.
    private void StartTimers(ThreadRuner runner, float seconds)
    {
        _battle.After(seconds, () => Mark("battle call"));
        ThreadManager.Instance.DealyCall(seconds, () => Mark("dispatcher call"));
        runner.Task(() => { }).Delay(seconds).Start();
        // Added after the battle's own update handler, so it reads the battle time of the current
        // frame rather than the one before.
        FrameLoop.GameUpdate += () =>
        {
            runner.Update();
            if (runner.WaitingCount == 0)
            {
                Mark("task");
            }

            // The tolerance absorbs rounding in the summed steps; without it sixty additions of
            // 1/60 could fall just short of 1 and mark one frame late.
            if (_battle.Time >= seconds - 1e-4)
            {
                Mark("battle time");
            }
        };
    }

    /// <summary>
    /// One second of battle time takes 60 / speed frames, so speed 1.5 gives 40.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(1.5f, 40)]
    public void EverythingTimed_KeepsTheBattlesPace(float speed, int frames)
    {
        Start(speed);
        var runner = new ThreadRuner();
        StartTimers(runner, 1f);

        // Ends once all four marks are in; the cap of 120 frames keeps a timer that never fires
        // from hanging the test.
        for (var i = 0; i < 120 && _at.Count < 4; i++)
        {
            FrameLoop.Tick(1f / 60);
        }

        Assert.Equal(frames, _at["battle time"]);
        Assert.Equal(frames, _at["battle call"]);
        Assert.Equal(frames, _at["dispatcher call"]);
        Assert.Equal(frames, _at["task"]);
    }

    [Fact]
    public void AServiceScreenClosingDuringAPause_LeavesTheBattleStill_UntilThePlayerResumes()
    {
        Start(1f);
        _battle.After(0.5f, () => Mark("arrival"));
        for (var i = 0; i < 10; i++)
        {
            FrameLoop.Tick(1f / 60);
        }

        _battle.Pause(true);
        // The hold is taken and released inside the player's pause. Releasing it must not end the
        // pause as well.
        FrameTime.Hold(FacebookApi.HideHold);
        FrameLoop.Tick(1f / 60);
        FrameTime.Release(FacebookApi.HideHold);
        var pausedAt = _battle.Time;
        for (var i = 0; i < 60; i++)
        {
            FrameLoop.Tick(1f / 60);
        }

        Assert.False(_at.ContainsKey("arrival"));
        Assert.Equal(pausedAt, _battle.Time);
        Assert.Equal(0f, GameStatus.DeltaTime);

        _battle.Pause(false);
        // Thirty ticks leave ten to spare, as only twenty are needed to complete the half second.
        for (var i = 0; i < 30; i++)
        {
            FrameLoop.Tick(1f / 60);
        }

        // Ten frames before the pause, twenty after: half a second of battle time.
        Assert.Equal(10 + 1 + 60 + 20, _at["arrival"]);
    }
}
