/*
 * Moves an object, ticks the frame loop and checks which points its TrailRenderer keeps. A point
 * is added only when the object has moved far enough, and leaves when it grows older than the
 * trail's time or when maxPoints is exceeded. Index 0 is the oldest point.
 */
using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Graphics;

public class TrailRendererTests : SceneTestBase
{
    [Fact]
    public void Trail_FollowsItsNode_SkipsShortSteps_AndDropsOldPoints()
    {
        var parent = new SceneObject("ship");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        var o = new SceneObject("exhaust");
        o.SetParent(parent, false);
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 1f;
        trail.minVertexDistance = 0.5f;

        for (var i = 0; i < 4; i++)
        {
            parent.transform.localPosition = new Vector3(10, i * 0.3f, 0);
            FrameLoop.Tick(0.25f);
        }

        // y 0, 0.3 (too close), 0.6, 0.9 (too close): two points, in world units.
        Assert.Equal(2, trail.positionCount);
        Assert.Equal(new Float2(10, 0), trail.GetPosition(0));
        Assert.Equal(new Float2(10, 0.6f), trail.GetPosition(1));

        FrameLoop.Tick(0.6f);
        // The first point is now 0.75 + 0.6 = 1.35 s old and past the 1 s limit; the second is
        // 0.25 + 0.6 = 0.85 s old and stays. The ship rests 0.3 from it, too near to add another.
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(new Float2(10, 0.6f), trail.GetPosition(0));

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.True(trail.TryGetBounds(out var empty));
        // Without points the bounds still succeed, as an empty rectangle at the object's world
        // position.
        Assert.Equal(new BattleCore.Engine.Graphics.Rect(10, o.transform.position.Y, 0, 0), empty);
    }

    [Fact]
    public void FullTrail_DropsItsOldestPoint()
    {
        var o = new SceneObject("exhaust");
        var trail = o.AddComponent<TrailRenderer>();
        trail.maxPoints = 3;
        trail.minVertexDistance = 0;
        for (var i = 0; i < 5; i++)
        {
            o.transform.localPosition = new Vector3(i, 0, 0);
            FrameLoop.Tick(0.01f);
        }

        // With no minimum distance each tick adds a point, x 0 to 4; the limit of 3 leaves 2, 3
        // and 4.
        Assert.Equal(3, trail.positionCount);
        Assert.Equal(new Float2(2, 0), trail.GetPosition(0));
        Assert.Equal(new Float2(4, 0), trail.GetPosition(2));
    }
}
