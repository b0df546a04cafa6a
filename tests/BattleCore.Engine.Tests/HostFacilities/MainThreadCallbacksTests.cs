/*
 * Checks the queue that carries work from other threads to the main thread: Post may be called
 * anywhere, and FrameLoop.Tick or a direct Drain runs the items on the calling thread. The tests
 * cover order, work tied to an owner that is destroyed, a failing item, a behaviour that takes
 * over the drain, and posting under load. The queue and the log sink are static, so setup and
 * teardown clear them. Counters inside callbacks need no locks, because callbacks run only on the
 * draining thread.
 */
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class MainThreadCallbacksTests : SceneTestBase, IDisposable
{
    private readonly RecordingLogSink _sink = new();

    public MainThreadCallbacksTests()
    {
        // Work left by an earlier test would otherwise run in this test's first frame and upset
        // its counts.
        MainThreadCallbacks.Clear();
        Log.Sink = _sink;
    }

    /// <summary>
    /// An explicit implementation, so xUnit's call through the interface arrives here, while the
    /// plain Dispose() below still means the inherited method.
    /// </summary>
    void IDisposable.Dispose()
    {
        Log.Sink = null!;
        MainThreadCallbacks.Clear();
        Dispose();
    }

    private sealed class Owner : Behaviour
    {
    }

    private sealed class Draining : Behaviour
    {
        public bool fail;

        protected override void LateUpdate()
        {
            // The claim comes before anything that can fail. It keeps the frame's own drain away,
            // so a failure after it leaves the queue untouched until a later frame.
            MainThreadCallbacks.ClaimThisFrame();
            if (fail)
            {
                throw new InvalidOperationException("failed before its drain");
            }

            MainThreadCallbacks.Drain();
        }
    }

    [Fact]
    public void Posts_FromWorkers_RunOnTheMainThreadInTheNextFrame_InOrder_WithoutAnyPumpObject()
    {
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        // OnWorker joins its thread, so all three posts are queued before the check that none has
        // run yet.
        OnWorker(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A copy per turn: the lambdas would otherwise share the loop variable and all
                // record 3.
                var value = i;
                MainThreadCallbacks.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });

        Assert.Empty(ran);
        FrameLoop.Tick(0.016f);
        Assert.Equal([(0, main), (1, main), (2, main)], ran);
        Assert.Equal(0, MainThreadCallbacks.pendingCount);
        // No scene object may have been created to do the draining.
        Assert.Equal(0, Scene.Scene.rootCount);
    }

    [Fact]
    public void WorkForAnOwner_RunsWhileItLives_AndIsDroppedWithOneLineOnceItGoes_AlsoByASceneClear()
    {
        var kept = new SceneObject("kept").AddComponent<Owner>();
        var gone = new SceneObject("gone").AddComponent<Owner>();
        var ran = new List<string>();
        OnWorker(() =>
        {
            MainThreadCallbacks.Post(() => ran.Add("kept"), kept);
            MainThreadCallbacks.Post(() => ran.Add("gone"), gone);
            MainThreadCallbacks.Post(() => ran.Add("gone again"), gone);
        });

        // Destroyed after the posts but before the frame, so both items are already queued and
        // must be dropped when their turn comes, with one line counting them.
        gone.sceneObject.Destroy();
        FrameLoop.Tick(0.016f);

        Assert.Equal(["kept"], ran);
        var line = Assert.Single(_sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal(
            "2 main-thread callbacks queued for Owner on 'gone' were dropped: it was destroyed (with its object, or by a scene clear) before they could run.",
            line.Message);

        OnWorker(() => MainThreadCallbacks.Post(() => ran.Add("after the clear"), kept));
        MainThreadCallbacks.Post(() => ran.Add("not owned"));
        // The clear destroys "kept" and so drops its item, but work without an owner survives it.
        Scene.Scene.Clear();
        FrameLoop.Tick(0.016f);

        Assert.Equal(["kept", "not owned"], ran);
        Assert.StartsWith("1 main-thread callbacks queued for Owner on 'kept' were dropped", _sink.Lines[^1].Message, StringComparison.Ordinal);
        Assert.Equal(0, MainThreadCallbacks.pendingCount);
    }

    [Fact]
    public void AFailingItem_IsLogged_AndTheRestWaitForTheNextFrame()
    {
        var ran = new List<string>();
        MainThreadCallbacks.Post(() => throw new FormatException("bad answer"));
        MainThreadCallbacks.Post(() => ran.Add("next"));

        // The exception stays inside the tick and is logged, and this frame's drain stops there:
        // "next" remains queued as the one pending item.
        FrameLoop.Tick(0.016f);
        Assert.Empty(ran);
        Assert.Contains("bad answer", Assert.Single(_sink.Lines).Message, StringComparison.Ordinal);
        Assert.Equal(1, MainThreadCallbacks.pendingCount);

        // What waited keeps its place ahead of what comes later.
        MainThreadCallbacks.Post(() => ran.Add("later"));
        FrameLoop.Tick(0.016f);
        Assert.Equal(["next", "later"], ran);
    }

    [Fact]
    public void ABehaviourThatClaimsTheFrame_IsTheOnlyDrain_EvenWhenItFailsFirst()
    {
        var drain = new SceneObject("drain").AddComponent<Draining>();
        drain.fail = true;
        var ran = 0;
        MainThreadCallbacks.Post(() => ran++);

        // The behaviour claims the frame and then throws, so nobody drains and the item waits for
        // the next frame.
        FrameLoop.Tick(0.016f);
        Assert.Equal(0, ran);

        drain.fail = false;
        FrameLoop.Tick(0.016f);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void WorkersPostingWhileTheMainThreadDrains_OverManyBlocks_EachItemRunsOnce_InEachWorkersOrder()
    {
        // Far more than a block each, drained while posting goes on, so emptied blocks are shelved and linked
        // again under adders that may still hold them.
        const int workers = 4;
        // Twenty blocks' worth for each of four workers, 80 in all, so the queue must go through
        // many blocks while it is being drained.
        const int items = 20 * MainThreadQueue.BlockSize;
        var next = new int[workers];
        var faults = 0;
        var done = 0;
        var threads = new Thread[workers];
        // One place more than there are workers, for the main thread, so that posting and draining
        // begin together.
        using var start = new Barrier(workers + 1);
        for (var w = 0; w < workers; w++)
        {
            var worker = w;
            threads[w] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < items; i++)
                {
                    var item = i;
                    MainThreadCallbacks.Post(() =>
                    {
                        // next[worker] is the item number due from that worker. The first must be
                        // 0, the second 1; a lost, repeated or swapped item breaks the match and
                        // counts as a fault. Order between workers is not checked.
                        if (next[worker]++ != item)
                        {
                            faults++;
                        }

                        done++;
                    });
                }
            });
            threads[w].Start();
        }

        start.SignalAndWait();
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a lost item into a failed assertion instead of an endless loop.
        while (done < workers * items && patience.Elapsed < Eventually.Patience)
        {
            MainThreadCallbacks.Drain();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(Eventually.Patience));
        }

        // Once the workers have ended nothing more can be posted, so after this drain the pending
        // count must be exactly zero.
        MainThreadCallbacks.Drain();
        Assert.Equal((0, workers * items, 0), (faults, done, MainThreadCallbacks.pendingCount));
        Assert.All(next, n => Assert.Equal(items, n));
    }

    [Fact]
    public void PostingAndDrainingSeveralBlocks_AllocateNothing_OnceTheQueueHasGrown()
    {
        // The 17 extra items mean a round need not end on the edge of a block.
        const int items = 3 * MainThreadQueue.BlockSize + 17;
        var ran = 0;
        // Created once, outside the measured part, because a new capturing lambda for each post
        // would itself allocate.
        Action work = () => ran++;
        // Starts at -1 so that the expected 0 can come only from a measurement that really ran.
        long posted = -1;
        long drained = -1;
        // Each round overwrites the figures, so only the third counts; the earlier ones let the
        // queue grow to its size.
        for (var round = 0; round < 3; round++)
        {
            OnWorker(() =>
            {
                // The counter is per thread, so posting has to be measured on the worker and
                // draining on the main thread.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < items; i++)
                {
                    MainThreadCallbacks.Post(work);
                }

                posted = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            var beforeDrain = GC.GetAllocatedBytesForCurrentThread();
            MainThreadCallbacks.Drain();
            drained = GC.GetAllocatedBytesForCurrentThread() - beforeDrain;
        }

        Assert.Equal((3 * items, 0L, 0L), (ran, posted, drained));
    }

    /// <summary>
    /// Runs the work on a fresh thread and waits for it to end, so whatever it posted or wrote is
    /// visible to the caller afterwards. A worker that hangs fails the test once the patience is
    /// used up.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var worker = new Thread(() => work());
        worker.Start();
        Assert.True(worker.Join(Eventually.Patience));
    }
}
