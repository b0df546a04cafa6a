/*
 * Pins down what one FrameLoop.Tick does and in which order, and how routines live and end. Small
 * private behaviours write to a list, either the shared Hooks or one of their own, and the tests
 * compare that list after one or more ticks. The order of creation matters throughout, because
 * behaviours and routines made earlier run earlier in a stage. Hooks is usually cleared after the
 * setup, so that only the calls under test remain. FrameLoop, FrameTime, Log.Sink and the scene
 * are static state that the tests drive directly.
 */
using System.Collections;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Scenes;

public class FrameLoopTests : SceneTestBase
{
    private sealed class RoutineHost : Behaviour
    {
        /// <summary>
        /// Routines and LateUpdate write to this one list, so it shows on which side of LateUpdate
        /// a routine resumed.
        /// </summary>
        public readonly List<string> steps = new();

        public IEnumerator Frames(int count)
        {
            // StartRoutine runs the body up to its first yield at once, so the first entry carries
            // the frame count from before any tick. With count 2, the loop logs frames 0 and 1,
            // and "end" comes on the second tick.
            for (var i = 0; i < count; i++)
            {
                steps.Add("frame " + FrameTime.frameCount);
                yield return null;
            }

            steps.Add("end " + FrameTime.frameCount);
        }

        public IEnumerator Seconds(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            steps.Add("waited " + FrameTime.frameCount);
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            steps.Add("end of frame " + FrameTime.frameCount);
            yield return WaitForEndOfFrame.Instance;
            steps.Add("end of frame " + FrameTime.frameCount);
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        protected override void LateUpdate() => steps.Add("late " + FrameTime.frameCount);
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        public int lateUpdates;

        /// <summary>
        /// Yields the same object each time round, so a resumed routine creates nothing new; the
        /// allocation test depends on that.
        /// </summary>
        public IEnumerator Forever(object? wait)
        {
            while (true)
            {
                yield return wait;
            }
        }

        protected override void Update() => updates++;

        protected override void LateUpdate() => lateUpdates++;
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Stepper : Behaviour
    {
        /// <summary>
        /// The yield comes before the log entry, so the step that StartRoutine runs at once records
        /// nothing and each entry stands for one resume by a tick.
        /// </summary>
        public IEnumerator Log(object? wait, string name)
        {
            while (true)
            {
                yield return wait;
                Hooks.Add(name);
            }
        }
    }

    // Clears the scene at one stage of the frame, from a behaviour, a routine or the game's step.
    private sealed class Clearer : Behaviour
    {
        /// <summary>
        /// Names the stage at which to clear. The test sets it only after a first tick, so the same
        /// objects first go through a full frame undisturbed.
        /// </summary>
        public string stage = string.Empty;

        /// <summary>
        /// As in Stepper.Log, the yield comes first, so the scene is cleared during a tick and not
        /// inside StartRoutine.
        /// </summary>
        public IEnumerator ClearLater(object? wait, string name)
        {
            while (true)
            {
                yield return wait;
                ClearAt(name);
            }
        }

        protected override void Update() => ClearAt("update");

        protected override void LateUpdate() => ClearAt("late");

        private void ClearAt(string name)
        {
            if (stage == name)
            {
                Scene.Scene.Clear();
            }
        }
    }

    [Fact]
    public void Tick_RunsClock_StartAndUpdate_Routines_GameStep_LateUpdate_EndOfFrame_Present()
    {
        new SceneObject("a").AddComponent<RecordingBehaviour>();
        new SceneObject("b").AddComponent<RecordingBehaviour>();
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        stepper.StartRoutine(stepper.Log(null, "routine"));
        stepper.StartRoutine(stepper.Log(WaitForEndOfFrame.Instance, "end of frame"));
        FrameLoop.GameUpdate += () => Hooks.Add("game " + FrameTime.frameCount);
        FrameLoop.FramePresented += () => Hooks.Add("presented");
        // Drops the Awake and OnEnable entries made by AddComponent.
        Hooks.Clear();

        FrameLoop.Tick(0.1f);
        FrameLoop.Tick(0.1f);

        // Each behaviour gets Start directly before its own first Update, so "b.Start" follows
        // "a.Update". The second tick has no Start entries, and frameCount is already raised when
        // the game step reads it, hence "game 1" in the first tick.
        Assert.Equal(
            new[]
            {
                "a.Start", "a.Update", "b.Start", "b.Update", "routine", "game 1", "a.LateUpdate", "b.LateUpdate", "end of frame", "presented",
                "a.Update", "b.Update", "routine", "game 2", "a.LateUpdate", "b.LateUpdate", "end of frame", "presented",
            },
            Hooks);
        Assert.Equal(2, FrameTime.frameCount);
    }

    /// <summary>
    /// The expected text is what was recorded before the clear plus the two closing calls on
    /// "watch". The clearer comes first in its stage: with "routine", neither x nor y gets to log,
    /// and with "late", watch.LateUpdate is missing.
    /// </summary>
    [Theory]
    [InlineData("update", "watch.OnDisable, watch.OnDestroy")]
    [InlineData("routine", "watch.Update, watch.OnDisable, watch.OnDestroy")]
    [InlineData("game", "watch.Update, x routine, y routine, watch.OnDisable, watch.OnDestroy")]
    [InlineData("late", "watch.Update, x routine, y routine, watch.OnDisable, watch.OnDestroy")]
    [InlineData("end of frame", "watch.Update, x routine, y routine, watch.LateUpdate, watch.OnDisable, watch.OnDestroy")]
    [InlineData("present", "watch.Update, x routine, y routine, watch.LateUpdate, x end of frame, y end of frame, watch.OnDisable, watch.OnDestroy")]
    public void SceneClear_DuringATick_StopsEverythingAtOnce_AndDropsTheSlotsAtTheTickEnd(string stage, string expected)
    {
        // Two behaviours and two routines of each kind after the one that clears, so a shrinking list shows.
        var clearer = new SceneObject("clearer").AddComponent<Clearer>();
        // Created after the clearer, so their routines come up after its own in the same stage and
        // would still log if the clear did not stop them at once.
        var others = new[] { new SceneObject("x").AddComponent<Stepper>(), new SceneObject("y").AddComponent<Stepper>() };
        clearer.StartRoutine(clearer.ClearLater(null, "routine"));
        clearer.StartRoutine(clearer.ClearLater(WaitForEndOfFrame.Instance, "end of frame"));
        foreach (var o in others)
        {
            o.StartRoutine(o.Log(null, o.sceneObject.name + " routine"));
            o.StartRoutine(o.Log(WaitForEndOfFrame.Instance, o.sceneObject.name + " end of frame"));
        }

        // The handler reads the stage when it is called, so it can be subscribed before the stage
        // is chosen.
        FrameLoop.GameUpdate += () =>
        {
            if (clearer.stage == "game")
            {
                Scene.Scene.Clear();
            }
        };
        FrameLoop.FramePresented += () =>
        {
            if (clearer.stage == "present")
            {
                Scene.Scene.Clear();
            }
        };
        new SceneObject("watch").AddComponent<RecordingBehaviour>();
        // Uses up the Start of "watch" with no stage chosen, which is why no expected text
        // contains "watch.Start".
        FrameLoop.Tick(0.1f);
        Hooks.Clear();
        clearer.stage = stage;

        FrameLoop.Tick(0.1f);

        Assert.Equal(expected, string.Join(", ", Hooks));
        Assert.Equal(0, Scene.Scene.rootCount);
        Assert.Equal(0, FrameLoop.routineCount);

        // The next tick runs over the emptied scene.
        Hooks.Clear();
        FrameLoop.Tick(0.1f);
        Assert.Empty(Hooks);
    }

    [Fact]
    public void GameStepError_EndsTheTick_AndReachesTheHost_TheNextTickRuns()
    {
        new SceneObject("a").AddComponent<RecordingBehaviour>();
        var fail = true;
        FrameLoop.GameUpdate += () =>
        {
            if (fail)
            {
                throw new InvalidOperationException("system failed");
            }
        };
        Hooks.Clear();

        // Unlike an exception in a behaviour's Update, one from the game step leaves Tick. Start
        // and Update have run by then, LateUpdate has not.
        Assert.Throws<InvalidOperationException>(() => FrameLoop.Tick(0.1f));
        // IsTicking must be reset on the way out of the failed tick as well.
        Assert.False(FrameLoop.IsTicking);
        fail = false;
        FrameLoop.Tick(0.1f);

        // The first two entries belong to the failed tick, the last two to the good one. Start is
        // not repeated, since it had already run.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.Update", "a.LateUpdate" }, Hooks);
    }

    [Fact]
    public void BehaviourAddedDuringTick_StartsNextTick_DestroyedOneIsNotCalledAgain()
    {
        // The object is older than the spawner, but its behaviour is added after the spawner's.
        var victim = new SceneObject("victim");
        var spawner = new SceneObject("spawner").AddComponent<RecordingBehaviour>();
        victim.AddComponent<RecordingBehaviour>();
        var spawned = false;
        // Runs in both ticks. The flag limits it to one spawn, while the second Destroy meets an
        // object that is already destroyed and must record nothing.
        spawner.onUpdate = () =>
        {
            if (!spawned)
            {
                spawned = true;
                new SceneObject("late").AddComponent<RecordingBehaviour>();
            }

            victim.Destroy();
        };
        FrameLoop.Tick(0.1f);
        Hooks.Clear();

        FrameLoop.Tick(0.1f);

        // "late" was spawned during the first tick, yet its Start shows up only here, after the
        // list was cleared between the ticks. No entry of "victim" may appear.
        Assert.Equal(new[] { "spawner.Update", "late.Start", "late.Update", "spawner.LateUpdate", "late.LateUpdate" }, Hooks);
    }

    [Fact]
    public void InactiveOrDisabledBehaviours_AreSkipped_StartWaitsForFirstActiveFrame()
    {
        // Switched off before any tick, so its Start is still owed. The tick in between must not
        // use it up; it comes with the first tick after reactivation.
        var off = new SceneObject("off");
        off.AddComponent<RecordingBehaviour>();
        off.SetActive(false);
        new SceneObject("disabled").AddComponent<RecordingBehaviour>().enabled = false;
        FrameLoop.Tick(0.1f);
        Hooks.Clear();

        off.SetActive(true);
        FrameLoop.Tick(0.1f);

        Assert.Equal(new[] { "off.OnEnable", "off.Start", "off.Update", "off.LateUpdate" }, Hooks);
    }

    [Fact]
    public void FailingUpdate_IsLogged_AndTheFrameGoesOn()
    {
        // Log.Sink is static, so the previous sink goes back in the finally; otherwise later tests
        // would log into this one even after a failed assertion here.
        var sink = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = sink;
        try
        {
            // The failing behaviour comes first, so "good.Update" can only be recorded if the loop
            // carries on after the exception.
            new SceneObject("bad").AddComponent<Throwing>();
            new SceneObject("good").AddComponent<RecordingBehaviour>();
            Hooks.Clear();

            FrameLoop.Tick(0.1f);

            Assert.Contains("good.Update", Hooks);
            // One failing call must give exactly one log line, which names the object and the
            // method.
            var entry = Assert.Single(sink.Lines);
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Contains("'bad'", entry.Message);
            Assert.Contains("Update", entry.Message);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    [Fact]
    public void YieldNull_ResumesOncePerFrame_AfterUpdateBeforeLateUpdate()
    {
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var routine = host.StartRoutine(host.Frames(2));

        FrameLoop.Tick(0.1f);
        FrameLoop.Tick(0.1f);

        Assert.Equal(new[] { "frame 0", "frame 1", "late 1", "end 2", "late 2" }, host.steps);
        Assert.True(routine.IsDone);
        Assert.Equal(0, FrameLoop.routineCount);
    }

    /// <summary>
    /// The wait counts scaled time: 1 x 0.25 per frame reaches one second at frame 4, 0.5 x 0.25 =
    /// 0.125 at frame 8. These fractions are exact in binary, so rounding cannot move the frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(0.5f, 0.25f, 8)]
    public void WaitForSeconds_WaitsScaledTime(float timeScale, float frame, int expectedFrame)
    {
        FrameTime.timeScale = timeScale;
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        host.StartRoutine(host.Seconds(1f));

        // Ten ticks go past the later expected frame, 8; the entry holds the frame of the resume,
        // so the extra ticks do no harm.
        for (var i = 0; i < 10; i++)
        {
            FrameLoop.Tick(frame);
        }

        Assert.Contains("waited " + expectedFrame, host.steps);
    }

    [Fact]
    public void WaitForSeconds_NeverResumes_WhileTimeStands()
    {
        FrameTime.timeScale = 0f;
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var routine = host.StartRoutine(host.Seconds(0.5f));

        // Five unscaled seconds pass, ten times the wait, but at scale 0 none of them count.
        for (var i = 0; i < 5; i++)
        {
            FrameLoop.Tick(1f);
        }

        Assert.False(routine.IsDone);
        Assert.DoesNotContain(host.steps, s => s.StartsWith("waited", StringComparison.Ordinal));
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterLateUpdate_ThisFrameThenNext()
    {
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        host.StartRoutine(host.EndOfFrame());

        FrameLoop.Tick(0.1f);
        FrameLoop.Tick(0.1f);

        // The second wait is issued during the end-of-frame stage of frame 1 and must hold until
        // frame 2, not be resumed again in the same stage.
        Assert.Equal(new[] { "late 1", "end of frame 1", "late 2", "end of frame 2" }, host.steps);
    }

    [Fact]
    public void Routines_StopWithTheirObject_OrWhenAsked()
    {
        var destroyed = new SceneObject("d").AddComponent<RoutineHost>();
        var deactivated = new SceneObject("o").AddComponent<RoutineHost>();
        var stopped = new SceneObject("s").AddComponent<RoutineHost>();
        var r1 = destroyed.StartRoutine(destroyed.Forever());
        var r2 = deactivated.StartRoutine(deactivated.Forever());
        var r3 = stopped.StartRoutine(stopped.Forever());

        destroyed.sceneObject.Destroy();
        deactivated.sceneObject.SetActive(false);
        stopped.StopRoutine(r3);
        FrameLoop.Tick(0.1f);

        Assert.True(r1.IsDone && r2.IsDone && r3.IsDone);
        // An inactive object refuses a new routine with an exception.
        Assert.Throws<InvalidOperationException>(() => deactivated.StartRoutine(deactivated.Forever()));
    }

    /// <summary>
    /// Each name picks one way of stopping in the switch below. "stop itself" takes the default
    /// branch, where a further tick lets the routine reach its own StopAllRoutines call.
    /// </summary>
    [Theory]
    [InlineData("StopRoutine")]
    [InlineData("StopAllRoutines")]
    [InlineData("destroy the behaviour")]
    [InlineData("destroy the object")]
    [InlineData("destroy the parent")]
    [InlineData("deactivate the parent")]
    [InlineData("clear the scene")]
    [InlineData("stop itself")]
    public void AStoppedRoutine_IsDisposedAtOnce_SoItsFinallyAndUsingRun(string how)
    {
        var parent = new SceneObject("parent");
        var host = new SceneObject("host").AddComponent<Holder>();
        host.sceneObject.SetParent(parent);
        var held = new Held();
        // StartRoutine runs step 0, the tick below step 1, and the default branch step 2, where
        // the routine stops itself. The value -1 is not reached in these few steps, so in the
        // other cases the stop comes from outside.
        var routine = host.StartRoutine(host.Hold(held, stopSelfAfter: how == "stop itself" ? 2 : -1));
        FrameLoop.Tick(0.1f);
        Assert.False(held.disposed);

        switch (how)
        {
            case "StopRoutine":
                host.StopRoutine(routine);
                break;
            case "StopAllRoutines":
                host.StopAllRoutines();
                break;
            case "destroy the behaviour":
                host.Destroy();
                break;
            case "destroy the object":
                host.sceneObject.Destroy();
                break;
            case "destroy the parent":
                parent.Destroy();
                break;
            case "deactivate the parent":
                parent.SetActive(false);
                break;
            case "clear the scene":
                Scene.Scene.Clear();
                break;
            default:
                FrameLoop.Tick(0.1f);
                break;
        }

        Assert.True(routine.IsDone);
        // The using block lies inside the try, so Dispose runs before the finally. Both entries
        // must be there before the next tick.
        Assert.Equal(new[] { "using", "finally" }, held.order);
        FrameLoop.Tick(0.1f);
        // A further tick must not resume or dispose the routine a second time, which would
        // lengthen the list.
        Assert.Equal(2, held.order.Count);
        Assert.Equal(0, FrameLoop.routineCount);
    }

    [Fact]
    public void ARoutineStoppedWhileItsOwnerIsDestroyedInItsFirstStep_IsDisposedToo()
    {
        var host = new SceneObject("host").AddComponent<Holder>();
        var held = new Held();

        // The owner is gone before StartRoutine returns, so disposal has to happen within this
        // call; no tick follows to do it.
        host.StartRoutine(host.DestroyOwnerFirst(held));

        Assert.True(held.disposed);
        Assert.Equal(0, FrameLoop.routineCount);
    }

    [Fact]
    public void AFinallyThatThrowsWhenStopped_IsLogged_AndTheOtherRoutinesStopToo()
    {
        var sink = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = sink;
        try
        {
            // Both routines share one host, so a single Destroy stops both. The exception from
            // ThrowOnStop must neither leave Destroy nor keep Hold from being disposed.
            var host = new SceneObject("host").AddComponent<Holder>();
            var held = new Held();
            host.StartRoutine(host.ThrowOnStop());
            var other = host.StartRoutine(host.Hold(held, -1));

            host.sceneObject.Destroy();

            Assert.True(other.IsDone && held.disposed);
            var line = Assert.Single(sink.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("failed while stopping", line.Message, StringComparison.Ordinal);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    /// <summary>
    /// Records in which order a routine's cleanup blocks ran: Dispose adds "using", and the routine
    /// itself adds "finally". The disposed flag is read from the same list.
    /// </summary>
    private sealed class Held : IDisposable
    {
        public readonly List<string> order = new();

        public bool disposed => order.Contains("using");

        public void Dispose() => order.Add("using");
    }

    private sealed class Holder : Behaviour
    {
        /// <summary>
        /// Has no end of its own, so its cleanup runs only when the iterator is disposed. After
        /// StopAllRoutines the body still goes on to the next yield, since a stop cannot cut into a
        /// running step.
        /// </summary>
        public IEnumerator Hold(Held held, int stopSelfAfter)
        {
            try
            {
                using (held)
                {
                    for (var i = 0; ; i++)
                    {
                        if (i == stopSelfAfter)
                        {
                            StopAllRoutines();
                        }

                        yield return null;
                    }
                }
            }
            finally
            {
                held.order.Add("finally");
            }
        }

        public IEnumerator DestroyOwnerFirst(Held held)
        {
            using (held)
            {
                // Destroys the owner while this step is still running; the using block is left
                // only when the iterator is disposed at the yield below.
                sceneObject.Destroy();
                yield return null;
            }
        }

        /// <summary>
        /// The loop never ends, so the finally throws only on disposal, and only because the first
        /// step has already entered the try.
        /// </summary>
        public IEnumerator ThrowOnStop()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                throw new InvalidOperationException("finally failed");
            }
        }
    }

    [Fact]
    public void WarmTick_AllocatesNothing()
    {
        Counter? last = null;
        for (var i = 0; i < 100; i++)
        {
            last = new SceneObject("b" + i).AddComponent<Counter>();
        }

        last!.StartRoutine(last.Forever(null));
        last.StartRoutine(last.Forever(WaitForEndOfFrame.Instance));
        // Created and destroyed before the warm-up, so that cleaning up after it falls into the
        // ticks that are not measured.
        new SceneObject("gone").AddComponent<Counter>().sceneObject.Destroy();
        var presented = 0;
        FrameLoop.FramePresented += () => presented++;
        // The warm-up ticks take the one-time costs, such as the first Start calls and
        // compilation, out of the measurement. They count in the totals below: 3 + 60 = 63.
        for (var i = 0; i < 3; i++)
        {
            FrameLoop.Tick(0.016f);
        }

        // The counter covers the current thread only, so tests on other threads do not disturb it.
        // Nothing but the ticks may stand between the two readings, which is why the assertions
        // come after.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            FrameLoop.Tick(0.016f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(63, presented);
        Assert.Equal(63, last.updates);
        Assert.Equal(63, last.lateUpdates);
        Assert.Equal(2, FrameLoop.routineCount);
    }
}
