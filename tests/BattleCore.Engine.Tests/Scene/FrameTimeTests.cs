/*
 * Tests the clock: scaling, named holds and the fixed step. Most tests call FrameTime.Advance
 * directly and read the static values afterwards; the last one ticks the whole frame loop to see
 * when a waiting routine resumes. They count on the clock starting at zero.
 */
using System.Collections;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Scenes;

public class FrameTimeTests : SceneTestBase
{
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the wait is over, so a routine that never resumes fails the range
        /// check.
        /// </summary>
        public long resumedAt = -1;

        public IEnumerator Seconds(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = FrameTime.frameCount;
        }
    }

    [Fact]
    public void Holds_StopTheClock_AndEachHolderReleasesOnlyItsOwn()
    {
        FrameTime.timeScale = 2f;
        Assert.True(FrameTime.Hold("pause"));
        // A name can hold the clock only once; a repeated Hold returns false, and one Release is
        // enough to undo it.
        Assert.False(FrameTime.Hold("pause"));
        Assert.True(FrameTime.Hold("service"));
        FrameTime.Advance(0.5f);
        Assert.Equal(0f, FrameTime.timeScale);
        Assert.Equal(0.0, FrameTime.time);

        // The service's screen closes while the game is paused: the clock stays stopped.
        Assert.True(FrameTime.Release("service"));
        Assert.False(FrameTime.Release("service"));
        FrameTime.Advance(0.5f);
        Assert.Equal(0.0, FrameTime.time);
        Assert.True(FrameTime.IsHeld("pause"));

        Assert.True(FrameTime.Release("pause"));
        // The only half second that counts as scaled time: 0.5 x 2 = 1.0. Unscaled time also ran
        // during the two held advances, which makes 1.5.
        FrameTime.Advance(0.5f);
        Assert.Equal(1.0, FrameTime.time);
        Assert.Equal(2f, FrameTime.timeScale);
        Assert.Equal(1.5, FrameTime.unscaledTime);
    }

    [Fact]
    public void AScaleWrittenDuringAHold_IsTheOneTheClockRunsAtAfterwards()
    {
        FrameTime.Hold("pause");
        FrameTime.timeScale = 1.5f;
        Assert.Equal(0f, FrameTime.timeScale);
        Assert.Equal(1.5f, FrameTime.runScale);
        FrameTime.Release("pause");
        Assert.Equal(1.5f, FrameTime.timeScale);
    }

    /// <summary>
    /// At 144 Hz and 60 steps a frame carries 0 or 1 step, at 30 Hz about 2; time left over waits
    /// for a later frame.
    /// </summary>
    [Theory]
    [InlineData(144, 60)]
    [InlineData(60, 60)]
    [InlineData(30, 60)]
    [InlineData(75, 50)]
    public void AFixedStep_MovesTheClockByWholeSteps_WhateverTheDisplaysRate(int displayHz, int stepHz)
    {
        FrameTime.fixedStep = 1.0 / stepHz;
        var steps = 0;
        for (var i = 0; i < displayHz * 2; i++)
        {
            FrameTime.Advance(1f / displayHz);
            steps += FrameTime.stepCount;
            Assert.Equal(FrameTime.stepCount * (float)(1.0 / stepHz), FrameTime.deltaTime, 6);
        }

        // Two seconds of frames are two seconds of steps, for the game and for the clock alike.
        Assert.InRange(steps, stepHz * 2 - 1, stepHz * 2);
        Assert.Equal(steps / (double)stepHz, FrameTime.time, 4);
        Assert.Equal(1f / stepHz, FrameTime.unscaledStepTime, 6);
    }

    [Fact]
    public void AFixedStep_DropsAStallBeyondItsMostSteps()
    {
        FrameTime.fixedStep = 0.01;
        // One second holds about 100 steps of 0.01, more than the cap allows. The half step that
        // follows gives 0 steps, which shows that the excess was dropped and not carried over.
        FrameTime.Advance(1f);
        Assert.Equal(FrameTime.MaxStepsPerFrame, FrameTime.stepCount);
        FrameTime.Advance(0.005f);
        Assert.Equal(0, FrameTime.stepCount);
        Assert.Equal(0f, FrameTime.deltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTime.fixedStep = -1);
    }

    [Fact]
    public void AFixedStepAt144Hz_ResumesWaitsOnTheSecondsOfSteps()
    {
        FrameTime.fixedStep = 1.0 / 60;
        var host = new SceneObject("host").AddComponent<Waiter>();
        host.StartRoutine(host.Seconds(1f));

        for (var i = 0; i < 200; i++)
        {
            FrameLoop.Tick(1f / 144);
        }

        // One second of the wall clock at 144 Hz is about frame 144, not frame 60 as a step a frame made it.
        Assert.InRange(host.resumedAt, 143, 146);
    }
}
