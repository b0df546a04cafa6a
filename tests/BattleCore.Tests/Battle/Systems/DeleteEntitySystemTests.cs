/*
 * Checks when DeleteEntitySystem removes entities, either because a delay has run out or because
 * they are marked dirty with autoDelete, and what removal callbacks may do during a pass. The
 * constructor puts the system alone in a group, and Frame advances the clock before running it,
 * since delays are measured by frame time. Callbacks run inside the pass, so several tests delete,
 * create or throw from within one. Frame time is static and is reset before and after each test.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Scene;
using GameComponents.Common;
using GameDefine;
using GameSystems;

namespace BattleCore.Tests.Battle.Systems;

public sealed class DeleteEntitySystemTests : IDisposable
{
    private readonly CustomWorld _world = new(WorlDefine.Main);
    private readonly SystemGroup _group;
    /// <summary>
    /// Not handed to the system, so a pause reaches it through shared state. Dispose releases it
    /// for that reason.
    /// </summary>
    private readonly GameStatus _status = new();

    public DeleteEntitySystemTests()
    {
        FrameTime.Reset();
        _group = new SystemGroup(_world.Inner!);
        _group.Add(new DeleteEntitySystem());
        _group.Init();
    }

    public void Dispose()
    {
        _status.Release();
        FrameTime.Reset();
    }

    private void Frame(float dt)
    {
        FrameTime.Advance(dt);
        _group.Run();
    }

    private int Delayed(float time)
    {
        var e = _world.NewEntity();
        _world.NewComponent<DelayDeleteComponent>(e).time = time;
        return e;
    }

    [Fact]
    public void DelayOfHalfASecond_WithFramesOfPointTwo_IsDeletedInTheThirdRun()
    {
        var e = Delayed(0.5f);
        // Elapsed time is 0.2, 0.4, then 0.6, which is the first value past 0.5.
        Frame(0.2f);
        Frame(0.2f);
        Assert.True(_world.Inner!.IsEntityAlive(e));
        Frame(0.2f);
        Assert.False(_world.Inner!.IsEntityAlive(e));
    }

    [Fact]
    public void WhilePaused_ZeroDelayIsDeleted_PositiveDelayWaits()
    {
        _status.OnGamePause();
        var zero = Delayed(0);
        var positive = Delayed(0.1f);
        // Five seconds pass on the clock, far more than 0.1, so only the pause can be holding the
        // positive delay back.
        for (var i = 0; i < 5; i++)
        {
            Frame(1f);
        }

        Assert.False(_world.Inner!.IsEntityAlive(zero));
        Assert.True(_world.Inner!.IsEntityAlive(positive));
    }

    [Fact]
    public void DirtyEntities_AreDeletedOnlyWithAutoDelete_AndOnce()
    {
        var keep = _world.NewEntity();
        _world.NewComponent<DirtyComponent>(keep).autoDelete = false;
        var both = _world.NewEntity();
        _world.NewComponent<DirtyComponent>(both).autoDelete = true;
        // The delay of 10 is nowhere near over. The dirty mark alone removes the entity, and
        // having both components must not run its handler twice.
        _world.NewComponent<DelayDeleteComponent>(both).time = 10;
        var removals = 0;
        _world.NewComponent<RemoveEventComponent>(both).handler += () => removals++;

        Frame(0.1f);
        Assert.True(_world.Inner!.IsEntityAlive(keep));
        Assert.False(_world.Inner!.IsEntityAlive(both));
        Assert.Equal(1, removals);

        // Changing the flag on a component already in place is enough; the next run reads it
        // again.
        _world.GetComponent<DirtyComponent>(keep).autoDelete = true;
        Frame(0.1f);
        Assert.False(_world.Inner!.IsEntityAlive(keep));
    }

    [Fact]
    public void CallbackDeletingAnotherMarkedEntity_SkipsItInTheSamePass()
    {
        var first = _world.NewEntity();
        var second = _world.NewEntity();
        _world.NewComponent<DirtyComponent>(first).autoDelete = true;
        _world.NewComponent<DirtyComponent>(second).autoDelete = true;
        var secondRemovals = 0;
        _world.NewComponent<RemoveEventComponent>(second).handler += () => secondRemovals++;
        // When this handler runs, second is still marked for the current pass. The pass has to
        // notice that it is gone, or its handler would be called again.
        _world.NewComponent<RemoveEventComponent>(first).handler += () => _world.Delete(second);

        Frame(0.1f);
        Assert.Equal(1, secondRemovals);
        Assert.Equal(0, _world.Inner!.AliveCount);
    }

    [Fact]
    public void EffectMadeByACallbackAfterDeletingALaterMarkedEntity_WaitsForTheNextRun()
    {
        var first = _world.NewEntity();
        var second = _world.NewEntity();
        _world.NewComponent<DirtyComponent>(first).autoDelete = true;
        _world.NewComponent<DirtyComponent>(second).autoDelete = true;
        var effect = -1;
        var effectRemovals = 0;
        _world.NewComponent<RemoveEventComponent>(first).handler += () =>
        {
            // Deleting second before creating the effect lets the new entity take over what second
            // occupied. The pass must not mistake the effect for the entity it was about to visit.
            _world.Delete(second);
            _world.NewComponentEntity<DirtyComponent>(ref effect).autoDelete = true;
            _world.NewComponent<RemoveEventComponent>(effect).handler += () => effectRemovals++;
        };

        Frame(0.1f);
        // The effect is marked for deletion too, but survives the pass that created it and goes in
        // the next one.
        Assert.True(_world.Inner!.IsEntityAlive(effect));
        Assert.Equal(0, effectRemovals);

        Frame(0.1f);
        Assert.False(_world.Inner!.IsEntityAlive(effect));
        Assert.Equal(1, effectRemovals);
    }

    [Fact]
    public void ThrowingCallback_StopsThePass_ReleasesTheFilter_AndReachesTheCaller()
    {
        var bad = _world.NewEntity();
        var later = _world.NewEntity();
        _world.NewComponent<DirtyComponent>(bad).autoDelete = true;
        _world.NewComponent<RemoveEventComponent>(bad).handler += () => throw new InvalidOperationException("callback failed");
        _world.NewComponent<DirtyComponent>(later).autoDelete = true;

        var ex = Assert.Throws<InvalidOperationException>(() => Frame(0.1f));
        Assert.Equal("callback failed", ex.Message);
        // The exception ends the pass before it gets to this entity.
        Assert.True(_world.Inner!.IsEntityAlive(later));

        // The next run works only if the failed pass let go of its filter. The final count of 0
        // shows that the entity whose callback threw is gone as well.
        Frame(0.1f);
        Assert.False(_world.Inner!.IsEntityAlive(later));
        Assert.Equal(0, _world.Inner!.AliveCount);
    }

    [Fact]
    public void WarmRunThatDeletesNothing_AllocatesNothing()
    {
        // These entities match both deletion rules' components but meet neither condition, so the
        // run visits them without deleting.
        for (var i = 0; i < 100; i++)
        {
            var e = _world.NewEntity();
            _world.NewComponent<DirtyComponent>(e).autoDelete = false;
            _world.NewComponent<DelayDeleteComponent>(e).time = 1000;
        }

        // The first run may allocate while it sets itself up, so only the second is measured.
        Frame(0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
