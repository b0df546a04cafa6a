/*
 * Exercises a runner that sends tasks to pool threads, at once or after a delay, and the
 * main-thread dispatcher that later runs their callbacks. Work runs on a worker, which queues its
 * callbacks on ThreadManager; they run only when the test calls Tick on the main thread. Delayed
 * tasks wait in the runner until an Update finds the game clock at or past their time. A test
 * therefore has to advance the clock with Tick, call Update to dispatch, wait for the worker, and
 * Tick again to drain the callbacks.
 */
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using GameThreading;

namespace BattleCore.Tests.Platform.Threading;

public sealed class ThreadRunerTests : FreshScene
{
    /// <summary>
    /// An upper limit for a hang, not a delay: each wait ends as soon as its condition holds, so a
    /// passing run rarely comes near it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the waiting list and both
    /// logs start empty every time.
    /// </summary>
    private readonly ThreadRuner _runner = new();
    private readonly List<string> _log = new();
    private readonly RecordingLogSink _sink = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink and not
    /// the recording one installed there. TearDown needs it because Log.Sink is static and outlives
    /// the test.
    /// </summary>
    private readonly ILogSink _previousSink = Log.Sink;

    public ThreadRunerTests()
    {
        Log.Sink = _sink;
    }

    protected override void TearDown() => Log.Sink = _previousSink;

    // Ticks (calling the runner's Update as its owner does) until the callbacks have queued and been drained.
    private void TickUntil(Func<bool> done)
    {
        // The deadline is in wall-clock time because the game clock moves only through Tick and
        // could not reveal a stuck worker.
        var deadline = DateTime.UtcNow + Bound;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the callbacks did not arrive");
            Tick();
            _runner.Update();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Waits without ticking, so the callbacks stay queued. This lets a test check that nothing has
    /// run yet, and then drain them all with one Tick.
    /// </summary>
    private void WaitForQueued(ThreadManager tm, int count) =>
        Assert.True(SpinWait.SpinUntil(() => tm.PendingCount >= count, Bound), "the worker did not hand its callbacks over");

    [Theory]
    [InlineData(null)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ATaskWithoutAPositiveDelay_GoesToAWorkerAtOnce_AndCancelLeavesItAlone(float? delay)
    {
        // Instance is read on the main thread before any task starts, so the dispatcher exists by
        // the time a worker hands over a callback.
        var tm = ThreadManager.Instance;
        var main = Environment.CurrentManagedThreadId;
        // Starts as the main thread's id, so the NotEqual check below fails both when the work
        // never ran and when it ran on the calling thread.
        var worker = main;
        var task = _runner.Task(() => worker = Environment.CurrentManagedThreadId).OnComplete(() => _log.Add("complete " + (Environment.CurrentManagedThreadId == main)));
        if (delay is { } d)
        {
            task.Delay(d);
        }

        var handle = task.Start();
        // Zero straight after Start, with no Update in between, shows that the task bypassed the
        // waiting list. Cancel then has nothing to remove, and the completion callback still
        // arrives.
        Assert.Equal(0, _runner.WaitingCount);
        handle.Cancel();
        WaitForQueued(tm, 1);
        Assert.Empty(_log);
        Tick();

        Assert.NotEqual(main, worker);
        Assert.Equal(new[] { "complete True" }, _log);
    }

    [Fact]
    public void ADelayedTask_IsDispatchedByTheFirstUpdateAtOrPastItsTime()
    {
        var tm = ThreadManager.Instance;
        // Moves the clock to 10 first, so a due time measured from zero would be caught. With a
        // delay of 1.5 the task is due at 11.5: it still waits at 10.5 and 11.0, and leaves in the
        // update at 11.5, which shows that the comparison includes equality.
        Tick(1, 10f);
        var task = (ThreadTask)_runner.Task(() => _log.Add("work")).Delay(1.5f);
        task.Start();
        Assert.Equal(10f, task.StartTime);

        var waitingAfter = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // The clock reads 10.5, 11.0, 11.5, 12.0.
            Tick(1, 0.5f);
            _runner.Update();
            waitingAfter.Add(_runner.WaitingCount);
        }

        Assert.Equal(new[] { 1, 1, 0, 0 }, waitingAfter);
        Assert.True(SpinWait.SpinUntil(() => _log.Count == 1, Bound));
        // The task has no callbacks, so the worker has nothing to hand to the dispatcher.
        Assert.Equal(0, tm.PendingCount);
    }

    [Fact]
    public void WhileTheTimeScaleIsZero_ADelayedTaskIsNeverDispatched()
    {
        var ran = 0;
        _runner.Task(() => Interlocked.Increment(ref ran)).Delay(0.5f).Start();
        // Scaled time stands still at zero, so 20 ticks of one second never bring the 0.5 delay to
        // its end.
        FrameTime.timeScale = 0f;

        for (var i = 0; i < 20; i++)
        {
            Tick(1, 1f);
            _runner.Update();
        }

        Assert.Equal(1, _runner.WaitingCount);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void TasksDueInTheSameFrame_AllLeaveTheListInThatUpdate_TheOthersWait()
    {
        var ran = 0;
        // Two ticks of 0.25 advance the clock by 0.5, so the delays 0.5, 0.25 and 0.5 are due
        // together and only the 1 stays. Due entries sit on both sides of the waiting one, so
        // removal during the pass must not skip a neighbour.
        var tasks = new[] { 0.5f, 0.25f, 1f, 0.5f };
        foreach (var delay in tasks)
        {
            _runner.Task(() => Interlocked.Increment(ref ran)).Delay(delay).Start();
        }

        Tick(2, 0.25f);
        _runner.Update();

        Assert.Equal(1, _runner.WaitingCount);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref ran) == 3, Bound));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ATaskStartedTwice_RunsItsWorkTwice_AndLeavesNothingWaiting(float delay)
    {
        var ran = 0;
        var task = _runner.Task(() => Interlocked.Increment(ref ran)).Delay(delay);
        // The same task object is started twice before any update, so with a delay it has to be
        // held as two separate waiting entries.
        task.Start();
        task.Start();

        for (var i = 0; i < 4; i++)
        {
            Tick();
            _runner.Update();
        }

        Assert.Equal(0, _runner.WaitingCount);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref ran) == 2, Bound), "a start did not run the work");
        // Once two runs are seen, waiting for the pool's queue to empty gives a surplus third run
        // the chance to start before the count is read again.
        Assert.True(SpinWait.SpinUntil(() => ThreadPool.PendingWorkItemCount == 0, Bound));
        Assert.Equal(2, Volatile.Read(ref ran));
    }

    [Fact]
    public void AnUpdateWithTasksStillWaiting_AllocatesNothing()
    {
        for (var i = 0; i < 8; i++)
        {
            _runner.Task(() => { }).Delay(1000f).Start();
        }

        // One full tick and update run before measuring, so first-call costs are not counted. The
        // counter covers the current thread only, which keeps pool threads out of the figure.
        Tick();
        _runner.Update();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            _runner.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, _runner.WaitingCount);
    }

    [Fact]
    public void CancellingBeforeItsTime_MeansNoWorkAndNoCallbacks()
    {
        var tm = ThreadManager.Instance;
        var ran = 0;
        var handle = _runner.Task(() => Interlocked.Increment(ref ran)).Delay(0.5f)
            .OnComplete(() => _log.Add("complete")).OnError(_ => _log.Add("error")).Start();

        handle.Cancel();
        // The second Cancel meets a task that has already left the list and must have no further
        // effect.
        handle.Cancel();
        for (var i = 0; i < 4; i++)
        {
            Tick();
            _runner.Update();
        }

        Assert.Equal(0, _runner.WaitingCount);
        Assert.Equal(0, ran);
        Assert.Equal(0, tm.PendingCount);
        Assert.Empty(_log);
    }

    [Fact]
    public void CancellingFromAWorkerWhileUpdateRuns_NoTaskRunsTwice_NoneIsLost()
    {
        // Delays run from 0.01 to 0.40 in 40 steps, 75 tasks to each, so dispatching is spread
        // over many frames while the other thread cancels. The 50 frames of 0.01 reach 0.50, past
        // the longest delay.
        const int count = 3000;
        var runs = new int[count];
        var handles = new ITaskHandler[count];
        for (var i = 0; i < count; i++)
        {
            // A for loop has one shared variable, so each closure needs its own copy; otherwise
            // the work would index with whatever value i had when it ran.
            var slot = i;
            handles[i] = _runner.Task(() => Interlocked.Increment(ref runs[slot])).Delay(0.01f * (1 + (i % 40))).Start();
        }

        // Every third task is cancelled by another thread while the main thread dispatches.
        using var go = new ManualResetEventSlim();
        var canceller = new Thread(() =>
        {
            // The gate holds the canceller until the main thread is about to enter its frame loop,
            // so that the two loops overlap.
            go.Wait();
            for (var i = 0; i < count; i += 3)
            {
                handles[i].Cancel();
            }
        });
        canceller.Start();
        go.Set();
        for (var frame = 0; frame < 50; frame++)
        {
            Tick(1, 0.01f);
            _runner.Update();
        }

        Assert.True(canceller.Join(Bound), "the canceller did not finish");
        Assert.Equal(0, _runner.WaitingCount);
        // Tasks at multiples of 3 are left out because cancelling races with dispatch: either side
        // may win, so 0 or 1 runs are both right for them. The others must reach exactly 1.
        Assert.True(SpinWait.SpinUntil(() => Enumerable.Range(0, count).All(i => i % 3 == 0 || Volatile.Read(ref runs[i]) == 1), Bound), "a task that was not cancelled did not run");
        Assert.True(SpinWait.SpinUntil(() => ThreadPool.PendingWorkItemCount == 0, Bound));
        Assert.All(runs, r => Assert.InRange(r, 0, 1));
    }

    [Fact]
    public void BothCompletionCallbacks_RunOnTheMainThread_CompleteFirst_WithTheValue()
    {
        var tm = ThreadManager.Instance;
        var main = Environment.CurrentManagedThreadId;
        // The value callback is registered first but expected second, so the order comes from the
        // task and not from the order of registration.
        _runner.Task(() => (object?)42)
            .OnComplete(value => _log.Add($"value {value} on main {Environment.CurrentManagedThreadId == main}"))
            .OnComplete(() => _log.Add($"complete on main {Environment.CurrentManagedThreadId == main}"))
            .Start();

        // Each of the two callbacks counts as its own entry in the dispatcher's queue.
        WaitForQueued(tm, 2);
        Tick();

        Assert.Equal(new[] { "complete on main True", "value 42 on main True" }, _log);
    }

    [Fact]
    public void HandingAValueOver_AllocatesNothingOnTheWorker_AndTheValueArrives()
    {
        var tm = ThreadManager.Instance;
        // A string is already a reference, so handing it over as object needs no boxing that would
        // spoil the allocation count.
        object value = "answer";
        var received = new List<object?>();
        var task = (ThreadTask)_runner.Task(() => value).OnComplete(received.Add);
        task.Start();
        WaitForQueued(tm, 1);
        Tick();

        // The pool's run warmed the path; the task is run again here as the pool runs it, on a thread of the test's.
        long allocated = -1;
        // The allocation counter is per thread, so the run must happen on a thread the test
        // controls. The first Execute takes up that thread's first-use costs and only the second
        // is measured. With the pool's own run that makes three deliveries of the value.
        var worker = new Thread(() =>
        {
            IThreadPoolWorkItem item = task;
            item.Execute();
            var before = GC.GetAllocatedBytesForCurrentThread();
            item.Execute();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        worker.Start();
        Assert.True(worker.Join(Bound));
        Tick();

        Assert.Equal(0, allocated);
        Assert.Equal(new object?[] { value, value, value }, received);
    }

    [Fact]
    public void WorkWithoutResult_HandsNoneToTheValueCallback()
    {
        var tm = ThreadManager.Instance;
        _runner.Task(() => { }).OnComplete(value => _log.Add(value is null ? "none" : "something")).Start();

        // The value callback is queued even when the work returns nothing; it then receives null.
        WaitForQueued(tm, 1);
        Tick();

        Assert.Equal(new[] { "none" }, _log);
    }

    [Fact]
    public void WorkThatFails_CallsOnlyTheErrorCallback_OnTheMainThread_WithTheError()
    {
        var tm = ThreadManager.Instance;
        var main = Environment.CurrentManagedThreadId;
        var boom = new FormatException("bad data");
        Exception? received = null;
        _runner.Task(() => throw boom)
            .OnComplete(() => _log.Add("complete"))
            .OnComplete(_ => _log.Add("value"))
            .OnError(e =>
            {
                received = e;
                _log.Add("error on main " + (Environment.CurrentManagedThreadId == main));
            })
            .Start();

        // One entry is enough to wait for, since a failure queues the error callback in place of
        // both completion callbacks.
        WaitForQueued(tm, 1);
        Tick();

        Assert.Equal(new[] { "error on main True" }, _log);
        Assert.Same(boom, received);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATaskWithoutWork_CountsAsAnError(bool returnResult)
    {
        var tm = ThreadManager.Instance;
        Exception? received = null;
        // Built directly, so no work is ever assigned. Start does not throw; the failure surfaces
        // later as an InvalidOperationException given to the error callback, whether or not a
        // result was asked for.
        var task = new ThreadTask(_runner) { ReturnResult = returnResult };
        task.OnComplete(() => _log.Add("complete")).OnError(e => received = e);

        task.Start();
        WaitForQueued(tm, 1);
        Tick();

        Assert.Empty(_log);
        Assert.IsType<InvalidOperationException>(received);
    }

    [Fact]
    public void WorkThatFailsWithoutAnErrorCallback_IsDropped_WithOneWarning()
    {
        // The call only serves to read Instance, which creates the dispatcher on the main thread
        // before the worker could need it.
        ThreadManager.Instance.ToString();
        _runner.Task(() => throw new FormatException("bad data")).OnComplete(() => _log.Add("complete")).Start();

        Assert.True(SpinWait.SpinUntil(() => _sink.Lines.Count > 0, Bound), "nothing was logged");
        var line = Assert.Single(_sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("System.FormatException: bad data", line.Message);
        // The tick comes after the log line, when the worker has dealt with the failure, so a
        // wrongly queued completion would show up here.
        Tick();
        Assert.Empty(_log);
    }

    [Fact]
    public void AfterTheSceneClearTookTheDispatcher_TheHandOverFails_LikeAnErrorOfTheWork_AndTheLineSaysSo()
    {
        ThreadManager.Instance.ToString();
        // Clearing the scene removes the dispatcher after it was created, which has to be reported
        // differently from one that never existed; the two message checks below tell these apart.
        Scene.Clear();
        var ran = 0;
        _runner.Task(() => Interlocked.Increment(ref ran)).OnComplete(() => _log.Add("complete")).OnError(_ => _log.Add("error")).Start();

        // The error callback cannot be handed over either, so the pool's entry point logs it.
        Assert.True(SpinWait.SpinUntil(() => _sink.Lines.Count > 0, Bound), "nothing was logged");
        var line = Assert.Single(_sink.Lines);
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.Contains("ThreadManager is gone (its object was destroyed or the scene cleared)", line.Message);
        Assert.DoesNotContain("must first be created", line.Message);
        // The work itself ran once; only handing over its callbacks failed. The root count of zero
        // shows that the worker's attempt did not bring the dispatcher's object back.
        Assert.Equal(1, ran);
        Assert.Equal(0, Scene.rootCount);
    }

    [Fact]
    public void ATaskOfADerivedType_IsRefusedAtThePoolEntry_AndLoggedWithItsFullTypeName()
    {
        ThreadManager.Instance.ToString();
        var derived = new DerivedTask(_runner);
        derived.OnComplete(() => _log.Add("complete")).OnError(_ => _log.Add("error"));

        // Start accepts the task; the refusal comes on the pool thread, so it can only be seen in
        // the log. Neither callback is called, not even the one for errors.
        derived.Start();

        Assert.True(SpinWait.SpinUntil(() => _sink.Lines.Count > 0, Bound), "nothing was logged");
        var line = Assert.Single(_sink.Lines);
        Assert.Equal($"type '{typeof(DerivedTask).FullName}' not supported!", line.Message);
        Assert.Equal(LogLevel.Information, line.Level);
        Tick();
        Assert.Empty(_log);
    }

    [Fact]
    public void ACallbackThatQueuesMoreWork_DoesNotDeadlock()
    {
        var tm = ThreadManager.Instance;
        _runner.Task(() => (object?)1).OnComplete(first =>
        {
            // This runs while the dispatcher is draining its queue, and the calls below reach back
            // into the runner and the dispatcher. Draining must therefore hold no lock that those
            // calls or a worker would wait on.
            _log.Add("first " + first);
            _runner.Task(() => (object?)2).OnComplete(second => _log.Add("second " + second)).Start();
            _runner.Task(() => { }).Delay(0.25f).OnComplete(() => _log.Add("delayed")).Start();
            tm.DealyCall(0f, () => _log.Add("dealy"));
        }).Start();

        TickUntil(() => _log.Count == 4);

        // Only the first entry has a fixed place. The other three depend on worker timing and the
        // clock, so they are checked without order.
        Assert.Equal("first 1", _log[0]);
        Assert.Contains("second 2", _log);
        Assert.Contains("delayed", _log);
        Assert.Contains("dealy", _log);
    }

    /// <summary>
    /// Adds no behaviour, so only its type can be the reason for the refusal.
    /// </summary>
    private sealed class DerivedTask(ThreadRuner runner) : ThreadTask(runner)
    {
    }
}
