/*
 * Checks safe area insets from text to screen rectangle. Parse turns named edges into a
 * SafeAreaInsets, Apply cuts those edges from a screen size, and Screen.safeArea combines the
 * current size and insets. Rectangles start at the lower left, so the bottom inset becomes y while
 * the top one only reduces the height.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.UI;

namespace BattleCore.Engine.Tests.UI;

public class SafeAreaInsetsTests
{
    [Theory]
    [InlineData("top=100", 100, 0, 0, 0)]
    [InlineData("top=100,left=20", 100, 0, 20, 0)]
    [InlineData(" bottom = 34 , right=7,top=0 ", 0, 34, 0, 7)]
    [InlineData("", 0, 0, 0, 0)]
    public void Parse_ReadsNamedEdges_OthersZero(string text, int top, int bottom, int left, int right) =>
        Assert.Equal(new SafeAreaInsets(top, bottom, left, right), SafeAreaInsets.Parse(text));

    [Theory]
    [InlineData("top100", "top100")]
    [InlineData("top=100,middle=3", "middle")]
    [InlineData("top=-5", "-5")]
    [InlineData("left=2.5", "2.5")]
    [InlineData("top=1,top=2", "given twice")]
    [InlineData("top=1,", "empty part")]
    [InlineData("top=99999999999", "99999999999")]
    public void Parse_RejectsABadPart_NamingIt(string text, string named)
    {
        var e = Assert.Throws<FormatException>(() => SafeAreaInsets.Parse(text));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// First row: x is 20, y is 10, width 1280-20-5=1255, height 720-100-10=610. Left and bottom
    /// are taken first and capped at the screen size; the opposite edge then takes at most what
    /// remains. Negative insets count as zero.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 20, 5, 20, 10, 1255, 610)]
    [InlineData(500, 300, 0, 0, 0, 300, 1280, 0)]
    [InlineData(0, 0, 700, 700, 700, 0, 0, 720)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, 1280, 720, 0, 0)]
    [InlineData(0, 0, int.MaxValue, 0, 1280, 0, 0, 720)]
    [InlineData(0, 0, 0, int.MaxValue, 0, 0, 0, 720)]
    [InlineData(-50, 0, int.MinValue, 0, 0, 0, 1280, 720)]
    public void Apply_TakesEachEdgeOff_AndSaturatesInsteadOfGoingNegativeOrWrapping(int top, int bottom, int left, int right, int x, int y, int w, int h) =>
        Assert.Equal(new Rect(x, y, w, h), new SafeAreaInsets(top, bottom, left, right).Apply(1280, 720));

    [Fact]
    public void Screen_SafeArea_FollowsSizeAndInsets()
    {
        // Screen is static, so the reset must run even when an assertion fails.
        try
        {
            Screen.SetSize(1080, 2400);
            Screen.safeAreaInsets = SafeAreaInsets.Parse("top=100");
            Assert.Equal(new Rect(0, 0, 1080, 2300), Screen.safeArea);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));
        }
        finally
        {
            Screen.Reset();
        }
    }
}
