/*
 * Checks the order in which SpriteSheet.FramesOf plays a tag's inclusive frame range; the sheet's
 * texture and empty lists are mere filling.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Tests.Content;

public sealed class SpriteSheetTests
{
    /// <summary>
    /// Ping-pong repeats neither end: frames 1 to 4 give 2 x 4 - 2 = 6 entries, so a loop does not
    /// hold on 1 or 4.
    /// </summary>
    [Theory]
    [InlineData(SheetDirection.Forward, new[] { 1, 2, 3, 4 })]
    [InlineData(SheetDirection.Reverse, new[] { 4, 3, 2, 1 })]
    [InlineData(SheetDirection.PingPong, new[] { 1, 2, 3, 4, 3, 2 })]
    [InlineData(SheetDirection.PingPongReverse, new[] { 4, 3, 2, 1, 2, 3 })]
    public void FramesOf_FollowsTheTagDirection(SheetDirection direction, int[] expected)
    {
        var sheet = new SpriteSheet(new Texture2D(1, 1, new byte[4]), Array.Empty<SheetFrame>(), Array.Empty<SheetTag>());

        Assert.Equal(expected, sheet.FramesOf(new SheetTag("walk", 1, 4, direction)));
    }

    [Fact]
    public void FramesOf_OneFramePingPong_IsThatFrame()
    {
        var sheet = new SpriteSheet(new Texture2D(1, 1, new byte[4]), Array.Empty<SheetFrame>(), Array.Empty<SheetTag>());

        // For one frame that count would be 0, so this case needs its own answer.
        Assert.Equal(new[] { 2 }, sheet.FramesOf(new SheetTag("hit", 2, 2, SheetDirection.PingPong)));
    }
}
