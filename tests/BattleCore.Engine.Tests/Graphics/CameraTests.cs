/*
 * Checks an orthographic camera's projection to pixels, its depth order and the way back from
 * screen to world.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Tests.Graphics;

public class CameraTests
{
    [Fact]
    public void ViewProjection_MapsTheViewToTheScreen_AndHigherLayersNearer()
    {
        var camera = new Camera { position = new Float3(2, 1, -10), orthographicSize = 2 };

        // The point shares the camera's x and y, so it lands in the middle of 640 x 480.
        Assert.Equal(new Float2(320, 240), camera.WorldToScreenPoint(new Float3(2, 1, 0), 640, 480));
        // Half height 2, half width 2 x 4/3: the top right corner of the view is the top right pixel corner.
        var corner = camera.WorldToScreenPoint(new Float3(2 + 8f / 3f, 3, 0), 640, 480);
        Assert.Equal(640, corner.x, 3);
        Assert.Equal(480, corner.y, 3);

        var vp = camera.GetViewProjection(4f / 3f);
        var layer0 = vp * new Float4(0, 0, 0, 1);
        // The camera looks from z = -10, so -1.5 is closer to it and must get the smaller depth,
        // with both inside the clip range.
        var layer3 = vp * new Float4(0, 0, -1.5f, 1);
        Assert.True(layer3.z < layer0.z);
        Assert.InRange(layer0.z, -1f, 1f);
        Assert.InRange(layer3.z, -1f, 1f);

        var back = camera.ScreenToWorldPoint(corner, 640, 480);
        Assert.Equal(2 + 8f / 3f, back.x, 4);
        Assert.Equal(3, back.y, 4);
    }
}
