/*
 * Tests SingleMono, whose Instance finds an active behaviour in the scene or creates one on a new
 * object named after the type. Creation belongs to the main thread; other threads may read an
 * existing instance and otherwise get an exception. Root counts show whether an access changed the
 * scene. The behaviour types are nested here and kept apart because SingleMono remembers its state
 * per type, and several tests need a type that has not been made before.
 */
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using GameThreading;

namespace BattleCore.Tests.Platform.Threading;

public sealed class SingleMonoTests : FreshScene
{
    [Fact]
    public void APlacedActiveBehaviour_IsFound_AndNothingIsCreated()
    {
        // The inactive one is placed first, so a search that ignored the active flag could return
        // it.
        new SceneObject("inactive").AddComponent<Keeper>().sceneObject.SetActive(false);
        var placed = new SceneObject("placed").AddComponent<Keeper>();
        // Counted after both objects are placed and before the first access, so any object created
        // by Instance would show.
        var roots = Scene.rootCount;

        Assert.Same(placed, Keeper.Instance);
        Assert.Equal(roots, Scene.rootCount);
        Assert.Same(placed.sceneObject, Keeper.Instance.cacheSceneObject);
        Assert.Same(placed.transform, Keeper.Instance.cacheTransform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutOne_ExactlyOneObjectNamedAfterTheType_IsCreated_AndKeptAcrossUnloadsWhenRunningAsAGame(bool asGame)
    {
        // Set before the first access, because creation is where the object is marked to outlive
        // an unload or not.
        HostMode.RunningAsGame = asGame;

        var first = Keeper.Instance;
        var second = Keeper.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, Scene.rootCount);
        Assert.Equal("Keeper", first.sceneObject.name);
        Assert.Same(first.sceneObject, first.cacheSceneObject);
        Scene.Unload();
        Assert.Equal(asGame, first.IsAlive);
    }

    [Fact]
    public void AfterItsObjectIsDestroyed_ANewBehaviourOnANewObjectReplacesIt()
    {
        var first = Keeper.Instance;
        // The reference in first stays non-null after this, so Instance must ask whether the
        // behaviour is alive and cannot rely on a null test.
        first.sceneObject.Destroy();

        var next = Keeper.Instance;

        Assert.NotSame(first, next);
        Assert.True(next.IsAlive);
        Assert.NotSame(first.sceneObject, next.sceneObject);
        Assert.Equal(1, Scene.rootCount);
    }

    [Fact]
    public void FirstReachedFromAWorker_IsRefusedWithoutTouchingTheScene_ButAWorkerMayReadAnExistingOne()
    {
        // The exception comes back as the result, which lets the test check its type and then the
        // untouched scene.
        var refused = OnWorker(() => WorkerOnly.Instance);
        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("WorkerOnly must first be created on the main thread", error.Message);
        Assert.Equal(0, Scene.rootCount);

        var made = WorkerOnly.Instance;
        Assert.Same(made, OnWorker(() => WorkerOnly.Instance));
    }

    /// <summary>
    /// Each case uses its own behaviour type, so a record left by one cannot affect the message in
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BeforeAnyHostBoundAMainThread_AThreadTheProgramStarted_CannotTakeTheRole(bool poolThread)
    {
        // Unbound, the main thread is the one that started the program, never the first thread to come.
        HostMode.UnbindMainThread();
        object? result = null;
        using var done = new ManualResetEventSlim();
        // An exception that escaped this thread would end the process, so it is kept as the
        // result. The finally block sets the event either way, and the waiting test goes on.
        void Reach()
        {
            try
            {
                result = poolThread ? NeverMadeOnAPoolThread.Instance : NeverMadeOnAThread.Instance;
            }
            catch (Exception e)
            {
                result = e;
            }
            finally
            {
                done.Set();
            }
        }

        // A pool thread cannot be joined, so both cases report through the event and OnWorker is
        // not used.
        if (poolThread)
        {
            ThreadPool.QueueUserWorkItem(_ => Reach());
        }
        else
        {
            new Thread(Reach).Start();
        }

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the thread did not finish");

        var error = Assert.IsType<InvalidOperationException>(result);
        Assert.Contains("must first be created on the main thread", error.Message);
        Assert.Equal(0, Scene.rootCount);
        // After the refusal the role still belongs to the thread that started the program.
        Assert.Equal(HostMode.ProgramThreadId, HostMode.MainThreadId);
    }

    /// <summary>
    /// The instance is made and destroyed on the main thread first. The worker's message must then
    /// tell a lost object from one that was never created, since the remedy differs.
    /// </summary>
    [Fact]
    public void OnceItWasDestroyed_AWorkerIsToldItIsGone_NotThatItWasNeverMade()
    {
        Gone.Instance.sceneObject.Destroy();

        var error = Assert.IsType<InvalidOperationException>(OnWorker(() => Gone.Instance));

        Assert.Contains("Gone is gone (its object was destroyed or the scene cleared)", error.Message);
    }

    /// <summary>
    /// Runs the read on a new thread and returns its value, or the exception it threw. Join comes
    /// before the return, so the result is complete and visible to the caller.
    /// </summary>
    private static object? OnWorker(Func<object> read)
    {
        object? result = null;
        var t = new Thread(() =>
        {
            try
            {
                result = read();
            }
            catch (Exception e)
            {
                result = e;
            }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)), "the worker did not finish");
        return result;
    }

    private sealed class Keeper : SingleMono<Keeper>
    {
    }

    /// <summary>
    /// Its test needs a type without an instance, so no other test may touch Instance on it.
    /// </summary>
    private sealed class WorkerOnly : SingleMono<WorkerOnly>
    {
    }

    private sealed class NeverMadeOnAPoolThread : SingleMono<NeverMadeOnAPoolThread>
    {
    }

    private sealed class NeverMadeOnAThread : SingleMono<NeverMadeOnAThread>
    {
    }

    private sealed class Gone : SingleMono<Gone>
    {
    }
}
