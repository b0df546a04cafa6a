/*
 * Checks what FrameContent.Init computes from clips and what the lookups then return. Build makes
 * a content from clips, runs Init with a throwaway material table and hands it back; Clip makes
 * clips whose frames all look alike. Init lays the frames of all clips end to end in uvCached and
 * records in spriteCountHead where each clip begins. A lookup turns a clip and a frame or time
 * into an entry of that array, so Init has to run before it.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameContent;
using static GameContent.FrameContent;

namespace BattleCore.Tests.Rendering.Content;

public sealed class FrameContentTests
{
    /// <summary>
    /// 256 x 256 with 4 bytes per pixel. The side is a power of two, which keeps the expected UV
    /// fractions exact.
    /// </summary>
    private static readonly Texture2D Sheet = new(256, 256, new byte[256 * 256 * 4], "Sheet");

    /// <summary>
    /// Init takes the table and its length by reference because it can replace the array when it is
    /// full. Eight slots are plenty here, as each content built this way uses at most one texture.
    /// </summary>
    private static FrameContent Build(params FrameClipInfo[] clips)
    {
        var content = new FrameContent { clips = clips };
        var materials = new MaterialInstance[8];
        var length = 0;
        content.Init(ref materials, ref length, new FrameSetting());
        return content;
    }

    /// <summary>
    /// Frames share rectangle and pivot but are separate Sprite objects, so tests can tell them
    /// apart only by reference. The pivot is the centre of the 64 x 32 rectangle.
    /// </summary>
    private static FrameClipInfo Clip(string name, float during, int frames, Float4 border = default)
    {
        var sprites = new Sprite[frames];
        for (var i = 0; i < frames; i++)
        {
            sprites[i] = new Sprite(Sheet, new Rect(128, 0, 64, 32), border, new Float2(32, 16));
        }

        return new FrameClipInfo { name = name, during = during, loop = true, sprites = sprites };
    }

    /// <summary>
    /// On the 256 wide sheet the scale is 64 / 256 = 0.25 and 32 / 256 = 0.125, and the offset is
    /// 128 / 256 = 0.5 and 0.
    /// </summary>
    [Fact]
    public void Frame_UvIsScaleThenOffset_AndSizeIsPixelsOver100()
    {
        ref readonly var info = ref Build(Clip("idle", 1f, 1)).GetSpriteUVInfo(0, 0);

        Assert.Equal(new Float4(0.25f, 0.125f, 0.5f, 0f), info.uv);
        Assert.Equal(new Float2(0.64f, 0.32f), info.size);
        Assert.Equal(0, info.matIndex);
    }

    /// <summary>
    /// With 8 pixels off the left, none off the right and 4 off top and bottom, the inner part of
    /// the 64 x 32 frame is 56 x 24. Half of that over 100 gives 0.28 and 0.12. Its centre is at x
    /// 36, 4 to the right of the pivot at 32, hence 0.04; vertically the two coincide.
    /// </summary>
    [Fact]
    public void Border_IsHalfExtentsAndCentreOffsetOfTheInnerRectangle()
    {
        var border = Build(Clip("idle", 1f, 1, new Float4(8, 4, 0, 4))).GetSpriteUVInfo(0, 0).border;

        Assert.Equal(0.28f, border.c0.x, 5);
        Assert.Equal(0.12f, border.c0.y, 5);
        Assert.Equal(0.04f, border.c1.x, 5);
        Assert.Equal(0f, border.c1.y, 5);
    }

    /// <summary>
    /// The Sprite constructor takes a rectangle larger than its texture. The scale would be 8 / 4 =
    /// 2 and is cut to 1, while the offset 2 / 4 = 0.5 stands.
    /// </summary>
    [Fact]
    public void UvComponents_AreClampedToTheUnitRange()
    {
        var tiny = new Texture2D(4, 4, new byte[64]);
        var content = Build(new FrameClipInfo { name = "x", during = 1f, sprites = new[] { new Sprite(tiny, new Rect(2, 2, 8, 8), default, default) } });

        Assert.Equal(new Float4(1f, 1f, 0.5f, 0.5f), content.GetSpriteUVInfo(0, 0).uv);
    }

    /// <summary>
    /// Each frame lasts 0.25 seconds, and a time on the boundary belongs to the next frame. The
    /// clip is marked as looping, yet times past the end stay on frame 3: wrapping is not done
    /// here, so a caller that wants a loop must wrap the time itself. Negative times give frame 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.24f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.99f, 3)]
    [InlineData(1.0f, 3)]
    [InlineData(5f, 3)]
    [InlineData(-0.5f, 0)]
    public void GetStateIndex_OfA4FrameClipOf1Second(float time, int frame) =>
        Assert.Equal(frame, Build(Clip("walk", 1f, 4)).GetStateIndex(0, time));

    /// <summary>
    /// A length of 0 leaves no time per frame to divide by, so from time 0 on the clip counts as
    /// finished. Before that it shows frame 0, like other clips.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, 3)]
    [InlineData(2f, 4, 3)]
    [InlineData(-1f, 4, 0)]
    public void ClipOfNoLength_ShowsItsLastFrameFromTime0(float time, int frames, int frame) =>
        Assert.Equal(frame, Build(Clip("hit", 0f, frames)).GetStateIndex(0, time));

    /// <summary>
    /// With no sprites the last index would be -1, so the result is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void ClipWithoutSprites_ShowsFrame0(float time) =>
        Assert.Equal(0, Build(Clip("none", 1f, 0)).GetStateIndex(0, time));

    /// <summary>
    /// The second clip is empty, so it begins where the third does, at 2. Frame 1 of the third clip
    /// is therefore entry 2 + 1 = 3.
    /// </summary>
    [Fact]
    public void Frames_AreCachedClipAfterClip()
    {
        var content = Build(Clip("a", 1f, 2), Clip("b", 1f, 0), Clip("c", 1f, 3));

        Assert.Equal(new[] { 0, 2, 2 }, content.spriteCountHead);
        Assert.Equal(5, content.uvCached.Length);
        Assert.Same(content.clips[2].sprites[1], content.GetSpriteUVInfo(2, 1).sprite);
        // The type of the second argument picks the overload: an int is a frame index, a float is
        // a time. Here 0.9 of a second in three frames gives 2.7, so frame 2.
        Assert.Same(content.clips[2].sprites[2], content.GetSpriteUVInfo(2, 0.9f).sprite);
    }

    /// <summary>
    /// An unknown name gives 0, which is also the index of the first clip, so the result alone does
    /// not show a miss. The second "walk" can be reached by index only.
    /// </summary>
    [Fact]
    public void GetAnimStateByName_GivesTheFirstClipOfAName_Or0()
    {
        var content = Build(Clip("idle", 1f, 1), Clip("walk", 1f, 1), Clip("walk", 1f, 1));

        Assert.Equal(1, content.GetAnimStateByName("walk"));
        Assert.Equal(0, content.GetAnimStateByName("run"));
        Assert.Same(content.clips[2], content.GetClipsByState(2));
    }

    /// <summary>
    /// The second clip has another length and no border, so a value taken from it would not match.
    /// </summary>
    [Fact]
    public void BorderAndDuration_ComeFromClip0()
    {
        var content = Build(Clip("idle", 0.4f, 2, new Float4(8, 4, 0, 4)), Clip("walk", 2f, 1));

        Assert.Equal(content.GetSpriteUVInfo(0, 0).border, content.GetBorder());
        Assert.Equal(0.4f, content.GetDuration());
    }

    /// <summary>
    /// There is no search for a later clip that has sprites: the second clip's border is ignored.
    /// </summary>
    [Fact]
    public void Clip0WithoutSprites_HasAZeroBorder_AndNoClipsNoDuration()
    {
        Assert.Equal(default, Build(Clip("none", 1f, 0), Clip("walk", 1f, 1, new Float4(8, 8, 8, 8))).GetBorder());
        Assert.Equal(0f, Build().GetDuration());
    }

    /// <summary>
    /// The sprites use textures 0, 1, 0, 2, 1, and a texture gets its slot at first sight. The
    /// third one finds both slots taken, so the array doubles to 4 while length says that 3 are in
    /// use.
    /// </summary>
    [Fact]
    public void Init_AddsOneMaterialInstancePerNewTexture_AndDoublesTheArray()
    {
        var textures = Enumerable.Range(0, 3).Select(i => new Texture2D(2, 2, new byte[16], "T" + i)).ToArray();
        var sprites = new[] { 0, 1, 0, 2, 1 }.Select(i => new Sprite(textures[i], new Rect(0, 0, 2, 2), default, default)).ToArray();
        var content = new FrameContent { clips = new[] { new FrameClipInfo { name = "x", during = 1f, sprites = sprites } } };
        var materials = new MaterialInstance[2];
        var length = 0;
        var setting = new FrameSetting();

        content.Init(ref materials, ref length, setting);

        Assert.Equal(3, length);
        Assert.Equal(4, materials.Length);
        Assert.Equal(new[] { 0, 1, 0, 2, 1 }, content.uvCached.Select(u => u.matIndex));
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(textures[i], materials[i].texture);
            Assert.Same(textures[i], materials[i].material.mainTexture);
            // Each slot has its own material made after the setting's one. Textures are set on
            // these alone, which is why the template's own mainTexture is still null at the end.
            Assert.NotSame(setting.instanceMateral, materials[i].material);
            Assert.Equal(setting.instanceMateral.shaderName, materials[i].material.shaderName);
        }

        Assert.Null(setting.instanceMateral.mainTexture);
    }
}
