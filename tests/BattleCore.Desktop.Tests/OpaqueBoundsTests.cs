/*
 * Checks how OpaqueBounds reports the part of a UV rectangle that holds texels passing an alpha
 * cutoff, packed into one float. A rectangle is two scales followed by two offsets; an answer of 0
 * means no texel is kept, and Whole is also the answer for rectangles that leave the texture, run
 * backwards or are not numbers. The tests compare first and repeated answers exactly, then ask for
 * more rectangles than the table of remembered answers can hold.
 */
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Desktop.Tests;

public class OpaqueBoundsTests
{
    public static TheoryData<string, Float4, float> Rects => new()
    {
        // Column 5 of the sheet's 16 to the red frame's end, grown a texel: from 4/16 of u; every row.
        { "whole sheet", new Float4(1f, 1f, 0f, 0f), OpaqueBounds.Pack(15, 0, 63, 63) },
        // The left frame alone: 4/8 to 8/8 of u, 4/8 to 8/8 of v.
        { "left frame", new Float4(0.5f, 1f, 0f, 0f), OpaqueBounds.Pack(31, 31, 63, 63) },
        { "right frame, all kept", new Float4(0.5f, 1f, 0.5f, 0f), OpaqueBounds.Whole },
        { "clear corner", new Float4(0.25f, 0.5f, 0f, 0f), 0f },
        { "past the texture", new Float4(0.5f, 1f, 0.75f, 0f), OpaqueBounds.Whole },
        { "backwards", new Float4(-0.5f, 1f, 0.5f, 0f), OpaqueBounds.Whole },
        { "not a number", new Float4(float.NaN, 1f, 0f, 0f), OpaqueBounds.Whole },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Bounds_HoldEveryKeptTexel_AndNoFarther(string rect, Float4 uv, float expected)
    {
        var bounds = new OpaqueBounds(TestTextures.TwoFrames(), 0.5f);

        Assert.True(expected == bounds.Of(uv), $"{rect}: expected {expected}, got {bounds.Of(uv)}");
        // Asked again (remembered, and after another rectangle) it answers the same.
        bounds.Of(new Float4(0.5f, 1f, 0.5f, 0f));
        Assert.Equal(expected, bounds.Of(uv));
    }

    [Fact]
    public void ManyRectsAskedInTurn_EachGetsItsOwnBounds()
    {
        // More rectangles than the table of recent answers holds, so they share its slots: whatever answers
        // a repeat must answer it for that rectangle alone.
        var rects = new List<Float4>();
        for (var i = 0; i < 300; i++)
        {
            // The last column starts at 19 * 0.0375 = 0.7125 and the last row at 14 * 0.03 = 0.42,
            // so the rectangles end at 0.9625 and 0.92 at most, inside the texture.
            rects.Add(new Float4(0.25f, 0.5f, i % 20 * 0.0375f, i / 20 * 0.03f));
        }

        // A new OpaqueBounds for each rectangle has no earlier answer to mix up, which makes it
        // the reference.
        var expected = rects.ConvertAll(r => new OpaqueBounds(TestTextures.TwoFrames(), 0.5f).Of(r));
        Assert.True(expected.Distinct().Count() > 2, "the rectangles should not all keep the same texels");
        var bounds = new OpaqueBounds(TestTextures.TwoFrames(), 0.5f);
        for (var round = 0; round < 3; round++)
        {
            for (var k = 0; k < rects.Count; k++)
            {
                // 7 shares no factor with 300, so each round visits every rectangle once, in an
                // order shifted by 31.
                var i = (k * 7 + round * 31) % rects.Count;
                Assert.Equal(expected[i], bounds.Of(rects[i]));
            }
        }
    }

    /// <summary>
    /// Alpha counts as alpha / 255 and equality keeps the texel: 51 / 255 is 0.2 and stays, while
    /// 127 / 255 is about 0.498 and falls below 0.5.
    /// </summary>
    [Theory]
    [InlineData(127, 0.5f, false)]
    [InlineData(128, 0.5f, true)]
    [InlineData(51, 0.2f, true)]
    [InlineData(0, 0f, true)]
    [InlineData(0, 0.01f, false)]
    public void ATexelIsKept_WhenTheShaderWouldDrawIt(byte alpha, float cutoff, bool kept)
    {
        var pixels = new byte[4 * 4 * 4];
        pixels[3] = alpha;
        var bounds = new OpaqueBounds(new Texture2D(4, 4, pixels, "OneTexel"), cutoff);

        Assert.Equal(kept, bounds.Of(new Float4(1f, 1f, 0f, 0f)) != 0f);
    }

    [Fact]
    public void ATableFullOfRects_StillAnswersNewOnes_WithoutGrowing()
    {
        var bounds = new OpaqueBounds(TestTextures.TwoFrames(), 0.5f);
        for (var i = 0; i < OpaqueBounds.MaxRects; i++)
        {
            bounds.Of(new Float4(0.5f, 1f, i / (float)OpaqueBounds.MaxRects * 0.5f, 0f));
        }

        // The asserts wait until both readings are taken, so that just the one call to Of is
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var late = bounds.Of(new Float4(0.25f, 0.5f, 0.01f, 0.01f));
        var after = GC.GetAllocatedBytesForCurrentThread();

        // Count stays at MaxRects: the late rectangle is answered without being stored.
        Assert.Equal(OpaqueBounds.MaxRects, bounds.Count);
        Assert.Equal(0, after - before);
        Assert.Equal(0f, late);
    }
}
