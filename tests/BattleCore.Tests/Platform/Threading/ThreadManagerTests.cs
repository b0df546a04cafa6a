/*
 * Tests ThreadManager, the scene object that carries work from other threads to the main thread.
 * Workers queue callables and routines with MainThread or DealyCall; in the late step of each
 * frame the manager first walks its update objects and then drains the queue. Tests queue through
 * OnWorker, advance frames with Tick and compare the order in _log. Others cover the single child
 * thread, what destroying the manager stops, and allocation in the steady state.
 */
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using GameThreading;

namespace BattleCore.Tests.Platform.Threading;

public sealed class ThreadManagerTests : FreshScene
{
    /// <summary>
    /// Limit for waits on other threads, so a deadlock shows up as a failed test and not as a hang.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly List<string> _log = new();

    /// <summary>
    /// Logs its name before running during, so a test can change the update list in the middle of
    /// the walk and still see who was called.
    /// </summary>
    private sealed class Named(List<string> log, string name) : IUpdate
    {
        public Action? during;

        public void Update()
        {
            log.Add(name);
            during?.Invoke();
        }
    }

    /// <summary>
    /// Throws until fail is cleared, which lets one test see both the broken frame and the
    /// recovery.
    /// </summary>
    private sealed class Failing : IUpdate
    {
        public bool fail = true;

        public void Update()
        {
            if (fail)
            {
                throw new InvalidOperationException("update failed");
            }
        }
    }

    /// <summary>
    /// Blocks until the worker has ended, so whatever it queued is in the queue on return. Two
    /// calls in a row therefore give a fixed queue order. An exception on the worker is carried
    /// back and fails the test here.
    /// </summary>
    private static void OnWorker(Action work)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        t.Start();
        Assert.True(t.Join(Bound), "the worker did not finish");
        Assert.Null(error);
    }

    [Fact]
    public void TheDispatcher_IsTheSingletonObjectNamedThreadManager_OnTheMainThread()
    {
        var tm = ThreadManager.Instance;

        Assert.Equal("ThreadManager", tm.sceneObject.name);
        Assert.True(tm.sceneObject.persistent);
        Assert.True(tm.IsMainThread);
        // Starts as true, the wrong answer, so the check fails if the worker did not write it.
        var onWorker = true;
        OnWorker(() => onWorker = tm.IsMainThread);
        Assert.False(onWorker);
    }

    [Fact]
    public void MainThread_OnTheMainThread_RunsBeforeReturning_AndNoneDoesNothing()
    {
        var tm = ThreadManager.Instance;
        var host = new SceneObject("host").AddComponent<RecordingHost>();

        tm.MainThread(() => _log.Add("now"));
        // A routine started on the main thread runs at once up to its first yield, which is why
        // "step 1" is expected and "step 2" is not.
        tm.MainThread(host.Steps(_log));
        // The cast picks the overload, since a bare null would fit both.
        tm.MainThread((Action?)null);
        tm.MainThread((System.Collections.IEnumerator?)null);
        OnWorker(() =>
        {
            tm.MainThread((Action?)null);
            tm.MainThread((System.Collections.IEnumerator?)null);
        });

        Assert.Equal(new[] { "now", "step 1" }, _log);
        // The null calls from the worker must not leave an entry in the queue either.
        Assert.Equal(0, tm.PendingCount);
    }

    [Fact]
    public void WorkOfSeveralWorkers_RunsInQueueOrder_InTheNextLateStep_AfterTheUpdateObjects()
    {
        var tm = ThreadManager.Instance;
        tm.AddUpdate(new Named(_log, "update a"));
        tm.AddUpdate(new Named(_log, "update b"));
        var ids = new List<int>();
        OnWorker(() =>
        {
            tm.MainThread(() => _log.Add("w1 first"));
            tm.MainThread(() => _log.Add("w1 second"));
        });
        OnWorker(() => tm.MainThread(() =>
        {
            _log.Add("w2");
            ids.Add(Environment.CurrentManagedThreadId);
        }));
        var host = new SceneObject("host").AddComponent<RecordingHost>();
        // Steps is an iterator, so calling it on the worker runs none of its body; "step 1" is
        // logged when the drain starts the routine.
        OnWorker(() => tm.MainThread(host.Steps(_log)));

        // Queuing alone runs nothing; the work waits for the late step of the next frame.
        Assert.Empty(_log);
        Tick();

        Assert.Equal(new[] { "update a", "update b", "w1 first", "w1 second", "w2", "step 1" }, _log);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, ids);
        // The routine goes on in the next frame's routine pass, before that frame's late step.
        Tick();
        // Skips the six entries of the first frame.
        Assert.Equal(new[] { "step 2", "update a", "update b" }, _log.Skip(6));
    }

    [Fact]
    public void ManyWorkersQueuingAtOnce_EachItemRunsOnce_AndEachWorkersItemsKeepTheirOrder()
    {
        const int workers = 4;
        const int items = 500;
        var tm = ThreadManager.Instance;
        // A plain list without a lock: the workers just queue the additions, and the drain carries
        // them out one after another on the main thread.
        var seen = new List<(int Worker, int Item)>();
        using var start = new Barrier(workers);
        var threads = new Thread[workers];
        for (var w = 0; w < workers; w++)
        {
            var worker = w;
            threads[w] = new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < items; i++)
                {
                    // Copies the counter, because the queued lambda runs long after the loop has
                    // moved on.
                    var item = i;
                    tm.MainThread(() => seen.Add((worker, item)));
                }
            });
            threads[w].Start();
        }

        foreach (var t in threads)
        {
            Assert.True(t.Join(Bound), "a worker did not finish");
        }

        // A single frame has to drain all 2000 items.
        Tick();

        Assert.Equal(workers * items, seen.Count);
        // The order between workers depends on scheduling, so each worker's items are checked by
        // themselves: 0 to 499, with none lost, doubled or moved.
        for (var w = 0; w < workers; w++)
        {
            var mine = seen.Where(s => s.Worker == w).Select(s => s.Item);
            Assert.Equal(Enumerable.Range(0, items), mine);
        }
    }

    /// <summary>
    /// The inner OnWorker joins its thread while the drain is running. A drain that held the lock
    /// during a call would block that worker until Bound ran out.
    /// </summary>
    [Fact]
    public void WorkQueuedDuringTheDrain_RunsInTheSameDrain()
    {
        var tm = ThreadManager.Instance;
        OnWorker(() => tm.MainThread(() =>
        {
            _log.Add("first");

            // Another thread queues while this callable runs: the lock must be free, and the drain takes it too.
            OnWorker(() => tm.MainThread(() => _log.Add("queued during the drain")));
        }));

        Tick();

        Assert.Equal(new[] { "first", "queued during the drain" }, _log);
        Assert.Equal(0, tm.PendingCount);
    }

    /// <summary>
    /// A frame lasts 0.25 s. At scale 1 two seconds take 8 frames, at scale 0.5 each frame counts
    /// 0.125 s and it takes 16, and at scale 0 the time does not come; -1 stands for no call.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(0.5f, 16)]
    [InlineData(0f, -1)]
    public void DealyCall_OnTheMainThread_RunsOnceOnTheFirstFrameTwoScaledSecondsOn(float timeScale, int expectedFrame)
    {
        var sink = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = sink;
        try
        {
            FrameTime.timeScale = timeScale;
            var tm = ThreadManager.Instance;
            var frames = new List<long>();

            tm.DealyCall(2f, () => frames.Add(FrameTime.frameCount));
            tm.DealyCall(2f, null);
            // Goes well past frame 16, so a second call or a call at scale 0 would be noticed.
            Tick(40);

            Assert.Equal(expectedFrame < 0 ? Array.Empty<long>() : new[] { (long)expectedFrame }, frames);

            // The call without a callable waits and ends quietly; a failing routine step would be logged.
            Assert.Empty(sink.Lines);
        }
        finally
        {
            // The sink is static and shared, so it must be put back even when an assertion fails.
            Log.Sink = previous;
        }
    }

    [Fact]
    public void DealyCall_FromAWorker_StartsWaitingAtTheNextDrain()
    {
        var tm = ThreadManager.Instance;
        var frames = new List<long>();
        Tick(2);

        // The delay counts from the drain, not from this call. Counted from here, at 0.5 s, it
        // would end at 2.5 s in frame 10 instead of frame 11.
        OnWorker(() => tm.DealyCall(2f, () => frames.Add(FrameTime.frameCount)));
        Tick(20);

        // Queued at 0.5 s, started by the drain of frame 3 at 0.75 s, due at 2.75 s.
        Assert.Equal(new[] { 11L }, frames);
    }

    /// <summary>
    /// Two frames give two entries, so the second AddUpdate had no effect; a doubled entry would
    /// give four. The null entry must not stop the walk before it reaches a.
    /// </summary>
    [Fact]
    public void AddUpdateTwice_CallsOncePerFrame_ANoneEntryIsSkipped_RemovingAnUnknownOneChangesNothing()
    {
        var tm = ThreadManager.Instance;
        var a = new Named(_log, "a");
        tm.AddUpdate(null);
        tm.AddUpdate(a);
        tm.AddUpdate(a);
        tm.RemoveUpdate(new Named(_log, "stranger"));

        Tick(2);

        Assert.Equal(new[] { "a", "a" }, _log);
    }

    [Fact]
    public void TheWalk_RereadsTheCount_AddedOnesRunThisFrame_ARemovalShiftsTheLaterOnesDown()
    {
        var tm = ThreadManager.Instance;
        var a = new Named(_log, "a");
        var b = new Named(_log, "b");
        var c = new Named(_log, "c");
        var added = new Named(_log, "added");
        // While slot 0 runs, the list goes from a, b, c to b, c, added. The walk moves on to slot
        // 1, finds c, then reaches added in slot 2 because it reads the count again.
        a.during = () =>
        {
            tm.RemoveUpdate(a);
            tm.AddUpdate(added);
        };
        tm.AddUpdate(a);
        tm.AddUpdate(b);
        tm.AddUpdate(c);

        Tick();
        _log.Add("|");
        Tick();

        // a leaves from slot 0, so b slides into it and waits for the next frame.
        Assert.Equal(new[] { "a", "c", "added", "|", "b", "c", "added" }, _log);
    }

    [Fact]
    public void AnErrorOfTheStep_EndsIt_AndLeavesTheQueueForTheNextFrame()
    {
        var sink = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = sink;
        try
        {
            var tm = ThreadManager.Instance;
            var failing = new Failing();
            tm.AddUpdate(failing);
            OnWorker(() => tm.MainThread(() => _log.Add("queued")));

            Tick();
            // The update objects come before the drain, so the exception ends the step before the
            // queue is touched. The item must stay there and not be lost.
            Assert.Empty(_log);
            Assert.Equal(1, tm.PendingCount);
            // The error is logged and does not leave Tick, so the following frame can run
            // normally.
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("update failed", StringComparison.Ordinal));

            failing.fail = false;
            Tick();
            Assert.Equal(new[] { "queued" }, _log);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    [Fact]
    public void ChildThread_OnlyTheFirstCallWithAnActionStartsAnything()
    {
        var tm = ThreadManager.Instance;
        using var first = new ManualResetEventSlim();
        var worker = 0;
        Action work = () =>
        {
            // Written before Set, so the test sees the value once Wait has returned.
            worker = Environment.CurrentManagedThreadId;
            first.Set();
        };

        // A null action must not use up the one start, or the next call would do nothing.
        tm.ChildThread(null);
        Assert.Null(tm.ChildThreadTask);
        tm.ChildThread(work);
        var task = Assert.IsType<ThreadTask>(tm.ChildThreadTask);
        Assert.True(first.Wait(Bound), "the child thread did not run");
        tm.ChildThread(() => _log.Add("second"));

        // The second call neither replaces the one task nor makes another: the task still holds the first work.
        Assert.Same(task, tm.ChildThreadTask);
        Assert.Same(work, task.Task);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
    }

    [Fact]
    public void DestroyingTheDispatcher_StopsItsRoutines_AndDropsItsQueue()
    {
        var tm = ThreadManager.Instance;
        tm.DealyCall(0.5f, () => _log.Add("delayed"));
        OnWorker(() => tm.MainThread(() => _log.Add("queued")));

        tm.sceneObject.Destroy();
        // Ten frames are 2.5 s, long enough for the 0.5 s delay and for a drain, so an empty log
        // means that both were dropped.
        Tick(10);

        Assert.Empty(_log);
        // A later access makes a new manager and does not return the destroyed one.
        Assert.NotSame(tm, ThreadManager.Instance);
    }

    [Fact]
    public void DestroyingTheDispatcher_CancelsADownloadThatOneOfItsRoutinesHolds_AtOnce()
    {
        var tm = ThreadManager.Instance;
        using var cancelled = new ManualResetEventSlim();
        // The delegate takes the place of the transfer and ignores the address. It waits without
        // end, so cancelling its token is the one way to set the event.
        var download = new BattleCore.Engine.Services.Web.TextureDownload(new Uri("http://127.0.0.1/picture"), async (_, token) =>
        {
            using var wake = token.Register(cancelled.Set);
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
        });
        tm.StartRoutine(Hold(download));
        Tick();

        tm.sceneObject.Destroy();

        // No frame is ticked after Destroy, so the cancellation has to come from the destruction
        // itself.
        Assert.True(cancelled.Wait(Bound), "the download ran on");
    }

    /// <summary>
    /// The using lies inside an iterator, so disposing the enumerator while it is parked at the
    /// yield disposes the download as well.
    /// </summary>
    private static System.Collections.IEnumerator Hold(BattleCore.Engine.Services.Web.TextureDownload download)
    {
        using var www = download;
        yield return www.Send();
    }

    [Fact]
    public void AnIdleLateStep_AllocatesNothing()
    {
        var tm = ThreadManager.Instance;
        // The capacity leaves room for the 63 names logged here; otherwise the growing list would
        // be counted as an allocation of the step.
        tm.AddUpdate(new Named(new List<string>(1024), "idle"));
        // Lets one-time allocations of the first frames happen before the measurement.
        Tick(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Tick(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void QueuingFromAWorker_AndTheDrain_AllocateNothingOnceTheQueueHasGrown()
    {
        var tm = ThreadManager.Instance;
        var ran = 0;
        // One delegate is reused for all calls, so creating lambdas does not add to the figures.
        Action work = () => ran++;
        // Starts at -1, so a measurement that did not happen cannot pass as zero.
        long queued = -1;
        long drained = -1;

        // The first round grows the queue; the second is measured, on the worker and on the main thread.
        for (var round = 0; round < 2; round++)
        {
            OnWorker(() =>
            {
                // The counter belongs to the current thread, so queuing is measured inside the
                // worker and the drain on the main thread.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 100; i++)
                {
                    tm.MainThread(work);
                }

                queued = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            // Read after OnWorker returns, which keeps the cost of making the thread out of the
            // drain's figure.
            var beforeDrain = GC.GetAllocatedBytesForCurrentThread();
            Tick();
            drained = GC.GetAllocatedBytesForCurrentThread() - beforeDrain;
        }

        Assert.Equal(200, ran);
        Assert.Equal(0, queued);
        Assert.Equal(0, drained);
    }

    private sealed class RecordingHost : Behaviour
    {
        /// <summary>
        /// The single yield splits the routine over two frames, so the log shows when it was
        /// started and when it was resumed.
        /// </summary>
        public System.Collections.IEnumerator Steps(List<string> log)
        {
            log.Add("step 1");
            yield return null;
            log.Add("step 2");
        }
    }
}
