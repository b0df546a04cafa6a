/*
 * Checks when an entity handle counts as alive: from GetHandle until its entity's deletion begins,
 * and not again when the id goes to a new entity. The tests take handles from a fresh world,
 * delete entities or destroy the world, then read IsAlive and TryGet. A dead handle makes TryGet
 * return false and hand out -1.
 */
using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

public class EntityHandleTests
{
    private readonly EntityWorld _world = new();

    [Fact]
    public void Handle_IsAliveUntilItsEntityIsDeleted_AndStaysDeadWhenTheIdIsReused()
    {
        var e = _world.NewEntity();
        var handle = _world.GetHandle(e);
        Assert.True(handle.IsAlive);
        Assert.True(handle.TryGet(out var got));
        Assert.Equal(e, got);

        _world.DelEntity(e);
        Assert.False(handle.IsAlive);

        var reused = _world.NewEntity();
        Assert.Equal(e, reused);
        Assert.False(handle.IsAlive);
        Assert.False(handle.TryGet(out got));
        Assert.Equal(-1, got);

        var fresh = _world.GetHandle(reused);
        Assert.True(fresh.IsAlive);
        // Same id, different handle: equality has to cover more than the id.
        Assert.NotEqual(handle, fresh);
        Assert.Equal(fresh, _world.GetHandle(reused));
    }

    [Fact]
    public void Handle_IsDeadWhileItsEntityIsBeingDeleted()
    {
        var e = _world.NewEntity();
        var handle = _world.GetHandle(e);
        // Starts as true so that a callback that never ran would fail the test.
        var aliveInCallback = true;
        _world.GetPool<Callback>().Add(e).onRemove = () => aliveInCallback = handle.IsAlive;
        _world.DelEntity(e);
        Assert.False(aliveInCallback);
    }

    [Fact]
    public void DefaultHandle_AndHandlesOfADestroyedWorld_AreDead()
    {
        Assert.False(default(EntityHandle).IsAlive);
        Assert.False(default(EntityHandle).TryGet(out _));

        // One entity without components and one with Plain, since destroying the world must end
        // the handles of both.
        var bare = _world.GetHandle(_world.NewEntity());
        var e = _world.NewEntity();
        _world.GetPool<Plain>().Add(e);
        var held = _world.GetHandle(e);
        _world.Destroy();
        Assert.False(bare.IsAlive);
        Assert.False(held.IsAlive);
    }

    [Fact]
    public void HandleOfAnEntityThatDoesNotExist_IsRefused()
    {
        var e = _world.NewEntity();
        _world.DelEntity(e);
        var ex = Assert.Throws<InvalidOperationException>(() => _world.GetHandle(e));
        Assert.Contains($"Entity {e}", ex.Message);
        Assert.Throws<InvalidOperationException>(() => _world.GetHandle(-1));
    }
}
