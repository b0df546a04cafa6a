/*
 * Checks what the frame content registry and its contents answer when asked for a clip, frame or
 * content index they do not hold. Each lookup must return something drawable and log a given
 * missing number only once, since such lookups can recur every frame. Most tests use the DrawWorld
 * fixture, which loads three contents including Hero, and count the error lines its content folder
 * collects.
 */
using BattleCore.Tests.Fixtures;
using GameComponents.Rendering;
using GameContent;
using GameSystems.Rendering;
using static GameContent.FrameContent;

namespace BattleCore.Tests.Rendering.Content;

/// <summary>Clip, frame and content numbers that content does not have: a fallback frame and one error line, never a crash.</summary>
public sealed class FrameContentFallbackTests : IDisposable
{
    private readonly DrawWorld _draw = new();

    public void Dispose() => _draw.Dispose();

    private static FrameContent Hero => FrameContentMgr.Instance.GetFrameConent(DrawWorld.Hero);

    private IEnumerable<string> Errors => _draw.Content.Folder.Errors;

    [Theory]
    [InlineData(5, 0, "Frame content 'Hero': clip 5 does not exist (it has 2); its fallback frame is shown.")]
    [InlineData(-1, 0, "Frame content 'Hero': clip -1 does not exist (it has 2); its fallback frame is shown.")]
    [InlineData(0, 2, "Frame content 'Hero': clip 0 ('idle') has no frame 2 (it has 2); its fallback frame is shown.")]
    [InlineData(1, -1, "Frame content 'Hero': clip 1 ('run') has no frame -1 (it has 2); its fallback frame is shown.")]
    [InlineData(1, int.MaxValue, "clip 1 ('run') has no frame 2147483647")]
    public void MissingClipOrFrame_AnswersTheFirstFrame_AndLogsOnce(int state, int stateIndex, string line)
    {
        // Three identical lookups must give the same first sprite but leave a single error line.
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(Hero.clips[0].sprites[0], Hero.GetSpriteUVInfo(state, stateIndex).sprite);
        }

        Assert.Contains(line, Assert.Single(Errors));
    }

    [Fact]
    public void MissingClip_GivesClip0ForTimingAndOneLineSharedWithTheFrameLookup()
    {
        Assert.Same(Hero.clips[0], Hero.GetClipsByState(7));
        // Hero's clip 0 stands in for the missing clip 7 and has two frames, so 0.99 falls on the
        // second, index 1.
        Assert.Equal(1, Hero.GetStateIndex(7, 0.99f));
        Hero.GetSpriteUVInfo(7, 1);

        Assert.Single(Errors);
        // Clip 0 exists but frame 9 does not, which is a new missing number and so adds a second
        // line.
        Hero.GetSpriteUVInfo(0, 9);
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void RepeatedMissingFrame_AllocatesNothing_AndRunawayNumbersStopBeingReported()
    {
        // The whole loop runs once first, so nothing the runtime does on a first pass is counted.
        for (var i = 0; i < 1000; i++)
        {
            Hero.GetSpriteUVInfo(9, 9);
        }

        // The line for clip 9 was logged in the loop above, so these repeats must find it already
        // reported without building a message or a key on the heap.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Hero.GetSpriteUVInfo(9, 9);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        for (var i = 0; i < 1000; i++)
        {
            Hero.GetSpriteUVInfo(0, 100 + i);
        }

        // Clip 9 gave one line, the first 63 of the 1000 new frame numbers bring the total to 64,
        // and one closing line makes 65. The remaining numbers are silent.
        Assert.Equal(65, Errors.Count());
        Assert.Contains("more than 64 missing clip or frame numbers", Errors.Last());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(-1)]
    public void MissingContentIndex_AnswersIndex0_AndLogsOncePerIndex(int index)
    {
        var registry = FrameContentMgr.Instance;

        Assert.Same(registry.GetFrameConent(0), registry.GetFrameConent(index));
        Assert.Same(registry.GetFrameConent(0), registry.GetFrameConent(index));

        Assert.Equal($"Frame contents: no content has index {index} (3 are loaded); 'Default' at index 0 is shown.", Assert.Single(Errors));
    }

    [Fact]
    public void ContentThatFellBackToDefault_DrawsDefaultsFrameForEveryClipTheGameAsksFor()
    {
        // The game asks for a content whose file is gone, then for its fourth clip, as it would for a full set.
        var index = -1;
        // The missing file makes the registry write a usable index over the -1. This is not logged
        // as an error, as the single error expected at the end concerns the clip alone.
        FrameContentMgr.Instance.GetFrameConent("GroundTiles", ref index);
        _draw.With(new SpriteAnimationSystem()).With(new DrawSpriteInstanceSystem());
        var e = _draw.Instanced(index);
        _draw.World.GetPool<SpriteAnimationComponent>().Add(e);
        _draw.World.GetPool<SpriteNewStateComponent>().Add(e).state = 3;

        _draw.Frame().Frame();

        // The entity is still drawn, once, with the material of content 0. Default has only one
        // clip, so state 3 does not exist there, and two frames still log it just once.
        var draw = Assert.Single(DrawWorld.Draws.commands.ToArray());
        Assert.Same(DrawWorld.MaterialOf(0), draw.material);
        Assert.Equal("Frame content 'Default': clip 3 does not exist (it has 1); its fallback frame is shown.", Assert.Single(Errors));
    }

    [Fact]
    public void ContentWithoutFrames_FallsBackToThePlaceholderWithItsOwnMaterial()
    {
        var content = new FrameContent { clips = Array.Empty<FrameClipInfo>(), name = "Empty" };
        // Init receives the shared material array and its used length by reference. The length
        // goes from 0 to 1, so the placeholder registers a material of its own at index 0.
        var materials = new MaterialInstance[1];
        var length = 0;
        content.Init(ref materials, ref length, new FrameSetting());

        var info = content.GetSpriteUVInfo(0, 0);

        Assert.Equal("Placeholder", info.sprite.name);
        Assert.Equal((0, 1), (info.matIndex, length));
        // The clip lookup must lead to the same placeholder sprite, so that timing and drawing
        // agree even though the clips array is empty.
        Assert.Same(info.sprite, content.GetClipsByState(0).sprites[0]);
    }
}
