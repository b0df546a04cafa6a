/*
 * Pins down the contract of EntityWorld and its component pools: id recycling, reset hooks,
 * removal order, teardown and table growth. Each test builds its own world, makes changes through
 * the world and its pools, then asserts on what is left. The component types do the observing:
 * Callback runs a delegate when it is removed, Hooked counts its hook runs in a static field, and
 * Plain has no hook. Several tests change the world from inside a removal callback, so deletion
 * and Destroy have to cope with being re-entered.
 */
using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

public class EntityWorldTests
{
    [Fact]
    public void EntityIds_StartAtZero_AndAreRecycled()
    {
        var world = new EntityWorld();
        Assert.Equal(0, world.NewEntity());
        Assert.Equal(1, world.NewEntity());
        world.DelEntity(0);
        Assert.False(world.IsEntityAlive(0));
        // The freed id 0 is handed out before a new one; with nothing left to recycle, the next
        // call continues the fresh ids at 2.
        Assert.Equal(0, world.NewEntity());
        Assert.Equal(2, world.NewEntity());
    }

    [Fact]
    public void DeletingTwice_DoesNothingTheSecondTime_UnlessTheIdWasReused()
    {
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        var e = world.NewEntity();
        pool.Add(e).value = 1;
        world.DelEntity(e);
        // The id is already dead here, so this call must leave the count at 0.
        world.DelEntity(e);
        Assert.Equal(0, world.AliveCount);

        var reused = world.NewEntity();
        Assert.Equal(e, reused);
        pool.Add(reused).value = 2;
        // Ids are plain ints with no generation, so the old variable now names the new owner, and
        // deleting through it removes the new owner's component.
        world.DelEntity(e);
        Assert.False(pool.Has(reused));
    }

    [Fact]
    public void ResetHook_RunsOnFreshSlotAndOnRemoval_NotOnReusedSlot()
    {
        // The counter is static and another test in this class also adds a Hooked, so it has to
        // start from a known 0.
        Hooked.HookRuns = 0;
        var world = new EntityWorld();
        var pool = world.GetPool<Hooked>();
        var a = world.NewEntity();

        ref var fresh = ref pool.Add(a);
        Assert.Equal(1, Hooked.HookRuns);
        Assert.Equal(7, fresh.marker);
        fresh.marker = 99;
        fresh.untouched = 42;

        // Removal runs the hook, which turns marker from 99 back to 7. The entity stays alive
        // without components, or the next Add would throw.
        pool.Del(a);
        Assert.Equal(2, Hooked.HookRuns);

        ref var reused = ref pool.Add(a);
        // The count stays at 2 because the slot was already reset when it was removed.
        Assert.Equal(2, Hooked.HookRuns);
        Assert.Equal(7, reused.marker);

        // Fields the hook does not set keep the previous owner's values in a reused slot.
        Assert.Equal(42, reused.untouched);
    }

    [Fact]
    public void TypeWithoutHook_IsZeroedOnRemoval()
    {
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        var e = world.NewEntity();
        pool.Add(e) = new Plain { value = 5, other = 2.5f };
        pool.Del(e);
        // Both 5 and 2.5 must be gone: without a hook, the pool itself has to clear the slot.
        Assert.Equal(default, pool.Add(e));
    }

    [Fact]
    public void Delete_RemovesComponentsInPoolCreationOrder()
    {
        var world = new EntityWorld();
        var order = new List<string>();
        var e = world.NewEntity();
        // The first GetPool call for a type creates its pool, so these three lines fix the order
        // as Callback, Plain, Hooked.
        world.GetPool<Callback>().Add(e).onRemove = () => order.Add("first");
        world.GetPool<Plain>().Add(e);
        world.GetPool<Hooked>().Add(e);
        world.GetPool<Callback>().Del(e);
        // Callback is now the component added last, though its pool is still the oldest. That
        // separates pool creation order from the order of adding.
        world.GetPool<Callback>().Add(e).onRemove = () =>
        {
            order.Add("callback");
            Assert.True(world.GetPool<Plain>().Has(e), "later pools are removed after earlier ones");
        };
        world.DelEntity(e);
        // The log also proves that the callback ran; the assertion inside it would pass unnoticed
        // if it were never called.
        Assert.Equal(new[] { "first", "callback" }, order);
        Assert.False(world.GetPool<Plain>().Has(e));
    }

    [Fact]
    public void WrongComponentOperations_NameTheEntityAndType()
    {
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        var e = world.NewEntity();

        var missing = Assert.Throws<InvalidOperationException>(() => pool.Get(e));
        // Assert.Contains is case-sensitive: this message has "Entity", while the one for a
        // deleted entity below has "entity".
        Assert.Contains($"Entity {e}", missing.Message);
        Assert.Contains(nameof(Plain), missing.Message);

        pool.Add(e);
        var twice = Assert.Throws<InvalidOperationException>(() => pool.Add(e));
        Assert.Contains(nameof(Plain), twice.Message);

        world.DelEntity(e);
        var deleted = Assert.Throws<InvalidOperationException>(() => pool.Add(e));
        Assert.Contains($"entity {e}", deleted.Message);
    }

    [Fact]
    public void Destroy_DeletesFromHighestIdDown_ThenRefusesUse()
    {
        var world = new EntityWorld();
        var order = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var e = world.NewEntity();
            // The variable e is declared inside the loop, so each callback captures its own id.
            world.GetPool<Callback>().Add(e).onRemove = () => order.Add(e);
        }

        world.Destroy();
        Assert.Equal(new[] { 2, 1, 0 }, order);
        Assert.False(world.IsAlive);
        var ex = Assert.Throws<InvalidOperationException>(() => world.NewEntity());
        Assert.Contains("destroyed", ex.Message);
    }

    [Fact]
    public void Destroy_AlsoDeletesEntitiesThatRemovalCallbacksMake_WithTheirOwnCallbacks()
    {
        var world = new EntityWorld();
        var callbacks = world.GetPool<Callback>();
        var ran = new List<string>();

        // An enemy drops loot when it dies, and the loot leaves a spark when it goes.
        var enemy = world.NewEntity();
        callbacks.Add(enemy).onRemove = () =>
        {
            ran.Add("enemy");
            var loot = world.NewEntity();
            callbacks.Add(loot).onRemove = () =>
            {
                ran.Add("loot");
                // The callbacks call NewEntity while Destroy is running, so the world has to
                // accept new entities until teardown ends.
                callbacks.Add(world.NewEntity()).onRemove = () => ran.Add("spark");
            };
        };

        // Loot exists only once the enemy is being removed, and the spark only once the loot is,
        // so one list of living entities taken at the start would miss both.
        world.Destroy();

        Assert.Equal(new[] { "enemy", "loot", "spark" }, ran);
        Assert.False(world.IsAlive);
    }

    [Fact]
    public void Destroy_WhenCallbacksNeverStopCreating_EndsAfterItsPasses_EmptiesTheWorld_AndSaysWhy()
    {
        var world = new EntityWorld();
        var callbacks = world.GetPool<Callback>();
        var made = 0;
        // Declared before it is assigned so that the lambda can hand itself to the next entity,
        // which keeps the chain going without end.
        Action? respawn = null;
        respawn = () =>
        {
            made++;
            callbacks.Add(world.NewEntity()).onRemove = respawn;
        };
        callbacks.Add(world.NewEntity()).onRemove = respawn;

        // Destroy has to do both: report the endless chain by throwing, and still leave the world
        // dead.
        var error = Assert.Throws<InvalidOperationException>(world.Destroy);

        // A recycled id can come up again later in the same pass, so a pass may delete more than one of them.
        Assert.InRange(made, EntityWorld.MaxDestroyPasses, 2 * EntityWorld.MaxDestroyPasses);
        Assert.Contains($"after {EntityWorld.MaxDestroyPasses} passes removal callbacks were still creating entities", error.Message);
        Assert.False(world.IsAlive);
    }

    [Theory]
    [InlineData("Add")]
    [InlineData("Get")]
    [InlineData("Has")]
    [InlineData("Del")]
    [InlineData("Count")]
    [InlineData("RawComponents")]
    [InlineData("RawSlots")]
    [InlineData("View")]
    public void PoolFetchedBeforeDestroy_RefusesEveryOperation(string operation)
    {
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        // Before Destroy, Add would be valid on bare, and Get, Has and Del on held, so a refusal
        // can only come from the destroyed world.
        var bare = world.NewEntity();
        var held = world.NewEntity();
        pool.Add(held).value = 3;
        world.Destroy();

        var ex = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (operation)
            {
                case "Add": pool.Add(bare).value = 1; break;
                case "Get": _ = pool.Get(held).value; break;
                case "Has": _ = pool.Has(held); break;
                case "Del": pool.Del(held); break;
                case "Count": _ = pool.Count; break;
                case "RawComponents": _ = pool.RawComponents; break;
                case "View": _ = pool.View(); break;
                // RawSlots is reached through the default branch, so an operation added to the
                // list above needs its own case or it would test RawSlots instead.
                default: _ = pool.RawSlots; break;
            }
        });
        // The whole message is compared because a missing or doubled component throws the same
        // exception type.
        Assert.Equal("The entity world was destroyed; create a new one.", ex.Message);
    }

    [Fact]
    public void RemovalCallbackDeletingItsOwnEntity_DoesNotRecycleTheIdTwice()
    {
        var world = new EntityWorld();
        var e = world.NewEntity();
        world.GetPool<Callback>().Add(e).onRemove = () => world.DelEntity(e);
        world.DelEntity(e);
        var a = world.NewEntity();
        var b = world.NewEntity();
        // If id 0 had been queued for reuse twice, both calls would return 0.
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void PoolsGrowPastTheirStartingSizes()
    {
        // The starting sizes are tiny, so 100 entities, 50 recycled ids and three pools all
        // outgrow them.
        var config = new WorldConfig { Entities = 2, RecycledEntities = 1, Pools = 1, Filters = 1, PoolDenseSize = 2, PoolRecycledSize = 1 };
        var world = new EntityWorld(config);
        var pool = world.GetPool<Plain>();
        // Built while the world is empty, so its final count of 50 shows that it followed 100
        // additions and 50 deletions.
        var filter = world.Filter().With<Plain>().Build(1);
        for (var i = 0; i < 100; i++)
        {
            pool.Add(world.NewEntity()).value = i;
        }

        world.GetPool<Tag>();
        world.GetPool<Hooked>();
        for (var i = 0; i < 50; i++)
        {
            // Fresh ids start at 0, so the loop counter serves as the id: 0 to 49 go and 50 to 99
            // stay.
            world.DelEntity(i);
        }

        Assert.Equal(50, filter.Count);
        Assert.Equal(99, pool.Get(99).value);
    }

    [Fact]
    public void ViewTakenBeforeDestroy_RefusesItsReads()
    {
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        var e = world.NewEntity();
        pool.Add(e).value = 3;
        var view = pool.View();
        world.Destroy();

        InvalidOperationException? get = null;
        // The exception is kept in a variable, so a read that does not throw leaves it null and
        // fails the message check.
        try
        {
            _ = view.Get(e).value;
        }
        catch (InvalidOperationException ex)
        {
            get = ex;
        }

        Assert.Equal("The entity world was destroyed; create a new one.", get?.Message);
        InvalidOperationException? has = null;
        try
        {
            _ = view.Has(e);
        }
        catch (InvalidOperationException ex)
        {
            has = ex;
        }

        Assert.Equal("The entity world was destroyed; create a new one.", has?.Message);
    }

    /// <summary>
    /// The test makes 3 + 1 + 60 = 64 entities, 63 of them with a component, so each pair is
    /// outgrown, and the smaller number decides which table goes first.
    /// </summary>
    [Theory]
    [InlineData(40, 4)]
    [InlineData(4, 40)]
    [InlineData(40, 40)]
    public void ViewReadBeforeThePoolGrew_StillReadsAndWritesThePool(int slotTableSize, int componentTableSize)
    {
        var config = new WorldConfig { Entities = slotTableSize, RecycledEntities = 1, Pools = 2, Filters = 1, PoolDenseSize = componentTableSize, PoolRecycledSize = 1 };
        var world = new EntityWorld(config);
        var pool = world.GetPool<Plain>();
        var first = new int[3];
        for (var i = 0; i < first.Length; i++)
        {
            first[i] = world.NewEntity();
            pool.Add(first[i]).value = i;
        }

        var bare = world.NewEntity();
        var view = pool.View();

        // Past both starting sizes: the pool moves to new tables, at least one of them.
        var later = new int[60];
        for (var i = 0; i < later.Length; i++)
        {
            later[i] = world.NewEntity();
            pool.Add(later[i]).value = 100 + i;
        }

        for (var i = 0; i < first.Length; i++)
        {
            Assert.Equal(i, view.Get(first[i]).value);
            // Reading alone could succeed on an outdated copy of the table. Writing through the
            // view and reading back from the pool (0 becomes 10) shows that both use the same
            // storage.
            view.Get(first[i]).value += 10;
            Assert.Equal(i + 10, pool.Get(first[i]).value);
        }

        for (var i = 0; i < later.Length; i++)
        {
            Assert.True(view.Has(later[i]));
            Assert.Equal(100 + i, view.Get(later[i]).value);
        }

        Assert.False(view.Has(bare));
        // This id was never issued and lies far past the starting sizes; Has must answer false and
        // not throw.
        Assert.False(view.Has(100_000));
        InvalidOperationException? missing = null;
        try
        {
            _ = view.Get(bare);
        }
        catch (InvalidOperationException ex)
        {
            missing = ex;
        }

        Assert.Contains($"Entity {bare}", missing?.Message);
        pool.Del(first[1]);
        Assert.False(pool.View().Has(first[1]));
        // The view taken before the growth has to see the removal just as a new view does.
        Assert.False(view.Has(first[1]));
    }
}
