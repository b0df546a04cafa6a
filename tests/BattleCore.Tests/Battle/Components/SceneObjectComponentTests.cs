/*
 * Checks what happens to a scene object when the entity holding it is deleted or its world is
 * destroyed. Bound ties an object to a new entity, and usePool then decides between going back to
 * the shared pool and being destroyed. The pool outlives a test, so counts are compared with a
 * starting value and Dispose empties it.
 */
using BattleCore.Engine.Framework;
using BattleCore.Engine.Scene;
using GameComponents.Common;
using GameDefine;
using GameSystems;

namespace BattleCore.Tests.Battle.Components;

public sealed class SceneObjectComponentTests : IDisposable
{
    private readonly CustomWorld _world = new(WorlDefine.Main);

    public void Dispose() => SceneObjectPool.Shared.Clear();

    private int Bound(SceneObject o, bool usePool)
    {
        var e = _world.NewEntity();
        ref var c = ref _world.NewComponent<SceneObjectComponent>(e);
        c.sceneObject = o;
        c.usePool = usePool;
        c.isAttach = true;
        // A value other than zero, so that the reuse test can tell a kept layer from a cleared
        // one.
        c.layer = 3;
        return e;
    }

    [Fact]
    public void Deleting_ReturnsPooledObjects_AndDestroysTheOthers()
    {
        var pooled = new SceneObject("pooled");
        var owned = new SceneObject("owned");
        var kept = SceneObjectPool.Shared.Count;
        var a = Bound(pooled, usePool: true);
        var b = Bound(owned, usePool: false);

        _world.Delete(a);
        _world.Delete(b);

        // A pooled object stays alive but inactive, ready to be handed out again.
        Assert.True(pooled.IsAlive);
        Assert.False(pooled.activeSelf);
        Assert.Equal(kept + 1, SceneObjectPool.Shared.Count);
        Assert.False(owned.IsAlive);
    }

    [Fact]
    public void ObjectDestroyedElsewhere_LeavesThePoolUntouched()
    {
        var o = new SceneObject("gone");
        var e = Bound(o, usePool: true);
        // Destroying the object first leaves the component pointing at a dead one; the pool must
        // not take it in despite usePool.
        o.Destroy();
        var kept = SceneObjectPool.Shared.Count;
        _world.Delete(e);
        Assert.Equal(kept, SceneObjectPool.Shared.Count);
    }

    [Fact]
    public void ReusedSlot_HasNoObjectAndNoFlags_ButKeepsTheLayer()
    {
        var e = Bound(new SceneObject("x"), usePool: false);
        _world.Delete(e);
        // The new component takes the slot just freed, as the leftover layer of 3 shows.
        ref var c = ref _world.NewComponent<SceneObjectComponent>(_world.NewEntity());
        Assert.Null(c.sceneObject);
        Assert.False(c.isAttach || c.usePool);
        Assert.Equal(3, c.layer);
    }

    [Fact]
    public void DestroyingTheWorld_ReleasesEveryBoundObject_AndRunsRemovalHandlers()
    {
        var pooled = new SceneObject("p");
        var owned = new SceneObject("o");
        Bound(pooled, usePool: true);
        var e = Bound(owned, usePool: false);
        var removals = 0;
        _world.NewComponent<RemoveEventComponent>(e).handler += () => removals++;

        // No entity is deleted beforehand, so the releases and the handler call come from Destroy
        // alone.
        _world.Destroy();

        Assert.False(owned.IsAlive);
        Assert.True(pooled.IsAlive && !pooled.activeSelf);
        Assert.Equal(1, removals);
    }
}
