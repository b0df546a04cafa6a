/*
 * Tests a pool that keeps deactivated scene objects by name and hands them back active. The base
 * class empties the scene and the hook log around each test, so the log holds what the test itself
 * caused. Objects destroyed while kept must drop out of the pool, whichever name they carry by
 * then.
 */
using BattleCore.Engine.Framework;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Framework;

public class SceneObjectPoolTests : SceneTestBase
{
    [Fact]
    public void Push_DeactivatesAndKeeps_PopReactivatesTheSameObject()
    {
        var pool = new SceneObjectPool();
        var o = pool.Pop("Bullet");
        o.AddComponent<RecordingBehaviour>();
        // Drops the hooks logged while the component was added, so the later check sees just the
        // push and the pop.
        Hooks.Clear();

        pool.Push(o);
        Assert.False(o.activeSelf);
        Assert.True(o.IsAlive);
        Assert.Equal(1, pool.CountOf("Bullet"));

        Assert.Same(o, pool.Pop("Bullet"));
        Assert.True(o.activeSelf);
        Assert.Equal(new[] { "Bullet.OnDisable", "Bullet.OnEnable" }, Hooks);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Pop_CreatesByName_WhenNoneOfThatNameIsKept()
    {
        var pool = new SceneObjectPool();
        pool.Push(new SceneObject("Enemy"));

        var made = pool.Pop("Bullet");

        Assert.Equal("Bullet", made.name);
        Assert.True(made.IsAlive && made.activeInHierarchy);
        // The one left is the Enemy, which a request for another name must not take.
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Pop_SkipsObjectsDestroyedWhileKept()
    {
        var pool = new SceneObjectPool();
        var destroyed = new SceneObject("Fx");
        pool.Push(destroyed);
        destroyed.Destroy();

        var got = pool.Pop("Fx");

        Assert.NotSame(destroyed, got);
        Assert.True(got.IsAlive);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Push_IgnoresNullDestroyedAndAlreadyKept()
    {
        var pool = new SceneObjectPool();
        var o = new SceneObject("Fx");
        var dead = new SceneObject("Fx");
        dead.Destroy();

        pool.Push(o);
        // Were the second push stored, the same object would be handed out twice; the last
        // assertion guards against that.
        pool.Push(o);
        pool.Push(dead);
        pool.Push(null);

        Assert.Equal(1, pool.Count);
        Assert.Same(o, pool.Pop("Fx"));
        Assert.NotSame(o, pool.Pop("Fx"));
    }

    [Fact]
    public void AKeptObjectDestroyedElsewhere_LeavesThePoolAtOnce_EvenWhenRenamedWhileKept()
    {
        var pool = new SceneObjectPool();
        var renamed = new SceneObject("Fx");
        var kept = new SceneObject("Fx");
        pool.Push(renamed);
        pool.Push(kept);
        // The object was filed under "Fx" but is called "Spark" when destroyed, so a lookup by its
        // current name would miss it.
        renamed.name = "Spark";

        renamed.Destroy();

        // Checked before any Pop, so the removal cannot be left to a later skip.
        Assert.Equal(1, pool.Count);
        Assert.Equal(1, pool.CountOf("Fx"));
        Assert.Same(kept, pool.Pop("Fx"));

        pool.Push(kept);
        // Clearing destroys the kept objects as well as forgetting them.
        pool.Clear();
        Assert.False(kept.IsAlive);
        Assert.Equal(0, pool.Count);
    }
}
