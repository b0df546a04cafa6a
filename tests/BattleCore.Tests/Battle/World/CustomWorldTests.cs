/*
 * Checks the rules of the world wrapper: component access by reference, singletons, values in
 * fresh and reused slots, removal handlers, errors and entity handles. Each test builds its own
 * world, and several rely on ids starting at 0 and on a deleted id being handed out again. Reuse
 * matters because a pool slot can still hold the data of its former entity. Many results are kept
 * as ref locals, so a write to them changes the pool itself.
 */
using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameComponents.Rendering;
using GameDefine;
using GameSystems;

namespace BattleCore.Tests.Battle.World;

public class CustomWorldTests
{
    [Fact]
    public void ComponentOperations_ReturnReferencesIntoThePool()
    {
        var config = WorldConfig.Default;
        var world = new CustomWorld(WorlDefine.Main, ref config);
        // An invalid id on purpose: the call makes the entity and writes its id back, here 0 as
        // the first of the world.
        var e = -1;
        world.NewComponentEntity<DistanceComponent>(ref e).value = 3;
        Assert.Equal(0, e);
        Assert.Equal(3, world.GetComponent<DistanceComponent>(e).value);

        world.GetOrNewComponent<DistanceComponent>(e).value = 4;
        Assert.Equal(4, world.GetComponent<DistanceComponent>(e).value);

        var copy = default(DistanceComponent);
        // Copies the component out, unlike the reference-returning calls; it returns false when
        // the entity lacks the type.
        Assert.True(world.TryGetComponent(e, ref copy));
        Assert.Equal(4, copy.value);
        var none = default(RefComponent);
        Assert.False(world.TryGetComponent(e, ref none));

        world.GetOrNewSingletonComponent<RefComponent>().count = 9;
        Assert.Equal(9, world.GetOrNewSingletonComponent<RefComponent>().count);
        Assert.Equal("mainWorld", world.name);
        Assert.Equal("eventWolrd", WorlDefine.Event);
    }

    /// <summary>
    /// The first two calls create the singleton and warm its lookup, so the measured loop only
    /// reads and writes it. The value then reads 5 + 100 = 105, and one living entity shows that
    /// every call used the same one.
    /// </summary>
    [Fact]
    public void GetOrNewSingletonComponent_AllocatesNothingOnceWarm_AndMakesANewOneWhenItsEntityIsGone()
    {
        var world = new CustomWorld(WorlDefine.Main);
        world.GetOrNewSingletonComponent<DistanceComponent>().value = 5;
        world.GetOrNewSingletonComponent<DistanceComponent>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            world.GetOrNewSingletonComponent<DistanceComponent>().value += 1;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(105, world.GetOrNewSingletonComponent<DistanceComponent>().value);
        Assert.Equal(1, world.Inner!.AliveCount);

        // The singleton lives on the world's first entity, id 0. Once that is deleted, the next
        // request must notice and make a fresh one with value 0 instead of returning the old slot.
        world.Delete(0);
        Assert.Equal(0, world.GetOrNewSingletonComponent<DistanceComponent>().value);
        Assert.Equal(1, world.Inner!.AliveCount);
    }

    /// <summary>
    /// Fields are set to non-default values before the deletion, so anything left over in the
    /// reused slot would show. The reset state is not all zero: scale is (1, 1) and the matrix is
    /// the identity.
    /// </summary>
    [Fact]
    public void FreshTransform_HoldsResetValues_AlsoInAReusedSlot()
    {
        var world = new CustomWorld(WorlDefine.Main);
        var e = world.NewEntity();
        ref var t = ref world.NewComponent<TransformComponent>(e);
        t.position = new(3, 4);
        t.rotation = 1;
        t.isFlipX = true;
        t.useMatrix = true;
        world.Delete(e);

        var again = world.NewEntity();
        ref var r = ref world.NewComponent<TransformComponent>(again);
        Assert.Equal(default, r.position);
        Assert.Equal(new(1, 1), r.scale);
        Assert.Equal(0, r.rotation);
        Assert.False(r.isFlipX || r.isFlipY || r.useMatrix);
        Assert.Equal(BattleCore.Engine.Mathematics.Float4x4.identity, r.matrix);
    }

    [Fact]
    public void FreshColour_AndReusedSpriteIndex_HoldTheirResetValues()
    {
        var world = new CustomWorld(WorlDefine.Main);
        var e = world.NewEntity();
        ref var c = ref world.NewComponent<ColorComponent>(e);
        Assert.Equal(new BattleCore.Engine.Mathematics.Color(1, 1, 1, 1), c.mainColor);
        Assert.Equal(new BattleCore.Engine.Mathematics.Color(1, 1, 1, 0), c.lerpColor);

        ref var s = ref world.NewComponent<SpriteIndexComponent>(e);
        s.index = 5;
        s.state = 2;
        s.stateIndex = 3;
        world.Delete(e);
        ref var again = ref world.NewComponent<SpriteIndexComponent>(world.NewEntity());
        // The reset is partial: index keeps the 5 of the former entity, while state and stateIndex
        // return to 0. Code that reuses the component must therefore set index itself.
        Assert.Equal((5, 0, 0), (again.index, again.state, again.stateIndex));
    }

    [Fact]
    public void RemoveEventHandlers_RunOnceInSubscriptionOrder()
    {
        var world = new CustomWorld(WorlDefine.Main);
        var calls = new List<string>();
        var e = world.NewEntity();
        ref var r = ref world.NewComponent<RemoveEventComponent>(e);
        Assert.False(r.HasSubscribers);
        r.handler += () => calls.Add("a");
        r.handler += () => calls.Add("b");
        world.Delete(e);
        // The second deletion of the same entity must not run the handlers again.
        world.Delete(e);
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void RemoveEventHandlers_SubscribeFromManyThreads_NoneLost()
    {
        var world = new CustomWorld(WorlDefine.Main);
        var e = world.NewEntity();
        world.NewComponent<RemoveEventComponent>(e);
        var pool = world.Inner!.GetPool<RemoveEventComponent>();
        var calls = 0;
        // Every thread subscribes to the same component through its reference. A plain read,
        // combine and write would lose handlers when threads overlap, so the count of 1000 shows
        // that the subscription is atomic.
        Parallel.For(0, 1000, _ => pool.Get(e).handler += () => Interlocked.Increment(ref calls));
        world.Delete(e);
        Assert.Equal(1000, calls);
    }

    /// <summary>
    /// Destroying clears the inner world, and later calls must fail with an error that carries the
    /// world's name rather than a bare null reference.
    /// </summary>
    [Fact]
    public void OperationsOnADestroyedWorld_Fail_NamingIt()
    {
        var world = new CustomWorld(WorlDefine.Event);
        var e = world.NewEntity();
        world.NewComponent<RefComponent>(e);
        world.Destroy();
        Assert.Null(world.Inner);
        var ex = Assert.Throws<InvalidOperationException>(() => world.GetComponent<RefComponent>(e));
        Assert.Contains("eventWolrd", ex.Message);
        Assert.Contains("destroyed", ex.Message);
        Assert.Throws<InvalidOperationException>(() => world.NewEntity());
    }

    [Fact]
    public void GetComponentOfDeletedEntity_NamesEntityAndType()
    {
        var world = new CustomWorld(WorlDefine.Main);
        var e = world.NewEntity();
        world.NewComponent<RefComponent>(e);
        world.Delete(e);
        var ex = Assert.Throws<InvalidOperationException>(() => world.GetComponent<RefComponent>(e));
        Assert.Contains($"Entity {e}", ex.Message);
        Assert.Contains(nameof(RefComponent), ex.Message);
    }

    /// <summary>
    /// Reuse of the id is asserted first, because a handle that compared ids alone would then look
    /// alive again. The handle must also remember which use of the id it was made for.
    /// </summary>
    [Fact]
    public void Handle_GoesStaleWhenTheEntityIsDeleted_NotOnlyWhenItsIdIsFree()
    {
        var world = new CustomWorld(WorlDefine.Main);
        var e = world.NewEntity();
        var handle = world.GetHandle(e);
        Assert.True(handle.TryGet(out var held));
        Assert.Equal(e, held);

        world.Delete(e);
        Assert.Equal(e, world.NewEntity());
        Assert.False(handle.IsAlive);

        // Made for the living entity, so that only the destruction of the world can turn it stale.
        var current = world.GetHandle(e);
        world.Destroy();
        Assert.False(current.IsAlive);
    }
}
