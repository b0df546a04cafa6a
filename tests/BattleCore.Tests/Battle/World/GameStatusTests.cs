/*
 * Checks the battle's static running flags and time scale, and how pause, resume and release
 * change them through the event bus. The state is static and outlives each test, so the
 * constructor sets a known frame time and Dispose clears the flags. Tests that create a status
 * must release it, since it listens on the shared bus until then.
 */
using BattleCore.Engine.Framework;
using BattleCore.Engine.Scene;
using GameEvents;
using GameSystems;

namespace BattleCore.Tests.Battle.World;

public sealed class GameStatusTests : IDisposable
{
    public GameStatusTests()
    {
        FrameTime.Reset();
        // With a frame of 0.25 s, DeltaTime reads 0.5 at double speed and 0 while not running.
        FrameTime.Advance(0.25f);
    }

    public void Dispose()
    {
        GameStatus.IsRunning = false;
        GameStatus.IsOver = false;
        GameStatus.IsStart = false;
        // Written to the field because the property would hold the value within 1 and 2.
        GameStatus._timeScale = 0;
        FrameTime.Reset();
    }

    /// <summary>
    /// Values outside the range go to the nearest end, so 3 reads 2, and NaN, which no comparison
    /// can place, reads 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(float.NaN, 1f)]
    public void TimeScale_IsHeldWithinOneAndTwo(float written, float read)
    {
        GameStatus.TimeScale = written;
        Assert.Equal(read, GameStatus.TimeScale);
    }

    [Fact]
    public void BeforeAnyStatus_DeltaTimeIsZero_AndScaleReadsOne()
    {
        GameStatus._timeScale = 0;
        Assert.Equal(1f, GameStatus.TimeScale);
        Assert.Equal(0f, GameStatus.DeltaTime);
    }

    [Fact]
    public void PauseAndResume_FollowTheEvents_UntilRelease()
    {
        var status = new GameStatus();
        GameStatus.TimeScale = 2;
        Assert.Equal(0.5f, GameStatus.DeltaTime);

        EventBus.Send(BattleEventCore.OnGamePause);
        Assert.Equal(0f, GameStatus.DeltaTime);
        EventBus.Send(BattleEventCore.OnGameResume);
        Assert.Equal(0.5f, GameStatus.DeltaTime);

        status.Release();
        Assert.True(GameStatus.IsOver);
        Assert.Equal(1f, GameStatus.TimeScale);
        // Sent after the release to show that the status no longer listens: the game must stay
        // stopped.
        EventBus.Send(BattleEventCore.OnGameResume);
        Assert.False(GameStatus.IsRunning);
        Assert.Equal(0f, GameStatus.DeltaTime);
    }

    /// <summary>
    /// Handlers are counted per status, so releasing the first must remove only its own and leave
    /// the second able to react to resume.
    /// </summary>
    [Fact]
    public void TwoStatuses_BothListen_UntilEachIsReleased()
    {
        var first = new GameStatus();
        var second = new GameStatus();
        var pause = BattleEventCore.OnGamePause;
        Assert.Equal(2, EventBus.HandlerCount(pause));

        first.Release();
        Assert.Equal(1, EventBus.HandlerCount(pause));
        EventBus.Send(BattleEventCore.OnGameResume);
        Assert.True(GameStatus.IsRunning);

        second.Release();
        Assert.Equal(0, EventBus.HandlerCount(pause));
    }

    [Fact]
    public void LifecycleEventIds_AreStableAndDistinct()
    {
        var ids = new[] { BattleEventCore.OnGameStart, BattleEventCore.OnGamePause, BattleEventCore.OnGameResume, BattleEventCore.OnGameDestroy };
        Assert.Equal(4, ids.Distinct().Count());
        // The id can also be found from the qualified name as text, so renaming the event would
        // break such lookups.
        Assert.Equal(BattleEventCore.OnGamePause, EventIds.GetId("BattleEventCore.OnGamePause"));
    }
}
