/*
 * Tests sprite animation at two levels: the frame a state picks for a given time, and an animator
 * that drives a sprite renderer as the frame loop ticks. Times are chosen between frame
 * boundaries, which keeps rounding from deciding a result.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Graphics;

public class AnimatorTests : SceneTestBase
{
    private static readonly Texture2D Sheet = new(4, 1, new byte[16], "Sheet");
    private static readonly Sprite[] Frames =
    {
        new(Sheet, new Rect(0, 0, 1, 1), default, default, "f0"),
        new(Sheet, new Rect(1, 0, 1, 1), default, default, "f1"),
        new(Sheet, new Rect(2, 0, 1, 1), default, default, "f2"),
    };

    [Theory]
    [InlineData(true, 0.0f, 0)]
    [InlineData(true, 0.25f, 2)]
    [InlineData(true, 0.35f, 0)]
    [InlineData(false, 0.35f, 2)]
    [InlineData(false, 10f, 2)]
    public void FrameAt_LoopsOrHoldsTheLastFrame(bool loop, float time, int expected)
    {
        // At 10 frames a second, 0.35 s falls on index 3, past the last of three frames: looping
        // wraps to 0, holding stays at 2.
        var state = new AnimatorState("Walk", Frames, 10f, loop);
        Assert.Same(Frames[expected], state.FrameAt(time));
    }

    [Fact]
    public void Play_StartsANewState_KeepsTheCurrentOne_AndIgnoresUnknownNames()
    {
        var o = new SceneObject("Boss");
        var renderer = o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Idle", new[] { Frames[0] }));
        animator.AddState(new AnimatorState("Walk", Frames, 10f));
        var log = new RecordingLogSink();
        // The sink is static, so it is put back in the finally block even when an assertion fails.
        var savedSink = Log.Sink;
        Log.Sink = log;
        try
        {
            animator.Play("Walk");
            // The first frame shows at once, before any tick.
            Assert.Same(Frames[0], renderer.sprite);
            FrameLoop.Tick(0.15f);
            Assert.Same(Frames[1], renderer.sprite);

            // The same state again keeps running from where it is.
            animator.Play("Walk", 0);
            // The time is now 0.25 s, frame 2. Had the repeated Play restarted the state, 0.1 s
            // would give frame 1.
            FrameLoop.Tick(0.1f);
            Assert.Same(Frames[2], renderer.sprite);

            animator.Play("Run");
            Assert.Same("Walk", animator.GetCurrentState()!.name);
            Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("'Run'"));

            animator.Play("Idle");
            Assert.Equal(0f, animator.GetStateTime());
            Assert.Same(Frames[0], renderer.sprite);
            // All four Play calls count, including the repeated one and the unknown name.
            Assert.Equal((4, "Idle"), (animator.playCount, animator.lastRequestedState));
        }
        finally
        {
            Log.Sink = savedSink;
        }
    }
}
