/*
 * Calls SpriteAnimationJob.Advance directly on two local structs, without a world or a clock, to
 * pin down its arithmetic. Time grows by the given delta, wraps or stops at the clip length, and
 * then selects the frame.
 */
using GameComponents.Rendering;
using GameSystems.Rendering;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class SpriteAnimationJobTests
{
    /// <summary>
    /// The fourth step reaches 1.2 s: the looping clip takes off 1 and shows frame 0 at 0.2, while
    /// the other is held at 1.0, where the computed frame 4 is limited to the last one, 3.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.3f, 0.6f, 0.9f, 0.2f, 0.5f }, new[] { 1, 2, 3, 0, 2 })]
    [InlineData(false, new[] { 0.3f, 0.6f, 0.9f, 1.0f, 1.0f }, new[] { 1, 2, 3, 3, 3 })]
    public void FourFrameClipOf1Second_At0Point3PerFrame(bool loop, float[] times, int[] frames)
    {
        var a = new SpriteAnimationComponent { loop = loop, during = 1f, length = 4 };
        var s = new SpriteIndexComponent();

        for (var i = 0; i < times.Length; i++)
        {
            SpriteAnimationJob.Advance(ref a, ref s, 0.3f);
            Assert.Equal(times[i], a.deltaTime, 5);
            Assert.Equal(frames[i], s.stateIndex);
        }

        // The component is passed by reference, so this makes sure that the clip's own settings
        // were not written to.
        Assert.Equal((loop, 1f, 4), (a.loop, a.during, a.length));
    }

    [Fact]
    public void Paused_KeepsTheFrame()
    {
        var a = new SpriteAnimationComponent { loop = true, deltaTime = 0.6f, during = 1f, length = 4 };
        var s = new SpriteIndexComponent { index = 3, state = 2, stateIndex = 2 };

        SpriteAnimationJob.Advance(ref a, ref s, 0f);

        Assert.Equal((0.6f, 3, 2, 2), (a.deltaTime, s.index, s.state, s.stateIndex));
    }

    /// <summary>
    /// 2.5 s less one length leaves 1.5, whose frame 6 is limited to 3. The next call takes off
    /// another length even with a delta of 0, leaving 0.5 and frame 2.
    /// </summary>
    [Fact]
    public void LoopingClip_TakesOffOneLengthPerFrame_ShowingTheLastFrameUntilCaughtUp()
    {
        var a = new SpriteAnimationComponent { loop = true, during = 1f, length = 4 };
        var s = new SpriteIndexComponent();

        SpriteAnimationJob.Advance(ref a, ref s, 2.5f);
        Assert.Equal((1.5f, 3), (a.deltaTime, s.stateIndex));

        SpriteAnimationJob.Advance(ref a, ref s, 0f);
        Assert.Equal((0.5f, 2), (a.deltaTime, s.stateIndex));
    }

    /// <summary>
    /// A clip with no duration shows its last frame, 2 of 3, and one with no frames stays at 0
    /// instead of going to -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 0.5f, 2)]
    [InlineData(1f, 0, 0.5f, 0)]
    public void ClipOfNoLengthOrNoFrames_FollowsTheFrameRule(float during, int length, float dt, int frame)
    {
        var a = new SpriteAnimationComponent { loop = false, during = during, length = length };
        var s = new SpriteIndexComponent();

        SpriteAnimationJob.Advance(ref a, ref s, dt);

        Assert.Equal(frame, s.stateIndex);
    }
}
