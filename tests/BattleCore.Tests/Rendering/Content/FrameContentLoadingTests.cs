/*
 * Checks how a FrameContent asset is turned into clips and sprites, from an Aseprite sheet or from
 * clips written out by hand, and what is logged when that fails. Each test writes JSON and PNG
 * files into the content folder owned by _content, loads Frame/Slime.asset through the folder's
 * loader, then looks at the result and at the folder's log. Files must be written before the load
 * that reads them. xUnit builds a new instance of the class for each test case, so every case
 * starts with its own RenderContent and disposes it at the end.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using GameContent;

namespace BattleCore.Tests.Rendering.Content;

public sealed class FrameContentLoadingTests : IDisposable
{
    /// <summary>
    /// Four 32 x 16 cells fill a 64 x 32 image two by two, read left to right and top to bottom.
    /// The durations are in milliseconds and unequal on purpose of the sums: all four give 500, the
    /// last two give 300, so a clip timed from the wrong frames shows up in its length.
    /// </summary>
    private const string Frames = """
        { 'filename': 'slime 0.aseprite', 'frame': { 'x': 0, 'y': 0, 'w': 32, 'h': 16 }, 'rotated': false, 'duration': 100 },
        { 'filename': 'slime 1.aseprite', 'frame': { 'x': 32, 'y': 0, 'w': 32, 'h': 16 }, 'rotated': false, 'duration': 100 },
        { 'filename': 'slime 2.aseprite', 'frame': { 'x': 0, 'y': 16, 'w': 32, 'h': 16 }, 'rotated': false, 'duration': 150 },
        { 'filename': 'slime 3.aseprite', 'frame': { 'x': 32, 'y': 16, 'w': 32, 'h': 16 }, 'rotated': false, 'duration': 150 }
        """;

    /// <summary>
    /// The tags overlap on frames 2 and 3 and run in opposite directions, which lets one sheet show
    /// both sprite sharing and reversal. The indices from and to are both inclusive: 0 to 3 covers
    /// four frames.
    /// </summary>
    private const string Meta = """
        'meta': { 'app': 'https://www.aseprite.org/', 'image': 'slime.png', 'format': 'RGBA8888', 'size': { 'w': 64, 'h': 32 },
                  'frameTags': [ { 'name': 'walk', 'from': 0, 'to': 3, 'direction': 'forward' },
                                 { 'name': 'hit', 'from': 2, 'to': 3, 'direction': 'reverse' } ] }
        """;

    private readonly RenderContent _content = new();

    /// <summary>
    /// The image sizes matter to the expected numbers: slime.png matches the sheet's 64 x 32
    /// layout, and x.png is the 64 x 64 texture whose bounds the rectangle cases press against.
    /// </summary>
    public FrameContentLoadingTests() =>
        _content.Folder.Png("Sprites/slime.png", 64, 32).Png("Sprites/x.png", 64, 64);

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Gives null when the asset is rejected, so tests of good content use the null-forgiving
    /// operator and tests of broken content assert on the null.
    /// </summary>
    private FrameContent? Load(string path = "Frame/Slime.asset") => _content.Folder.Loader.Load<FrameContent>(path);

    /// <summary>
    /// The same frames in two shapes, as a JSON array and as an object keyed by file name. Both run
    /// through one test with one set of expectations, so the shape must make no difference to the
    /// clips.
    /// </summary>
    public static TheoryData<string> SheetForms => new()
    {
        "{ 'frames': [" + Frames + "], " + Meta + " }",
        "{ 'frames': {" + HashFrames() + "}, " + Meta + " }",
    };

    /// <summary>
    /// Derives the keyed form from Frames, so that the two shapes cannot drift apart when a frame
    /// is edited.
    /// </summary>
    private static string HashFrames()
    {
        // The separator includes the line break, so only the end of a frame's line splits. The
        // inner rectangle also closes with a brace and comma, but a space follows there and it
        // stays whole.
        var items = Frames.Split("},\n", StringSplitOptions.TrimEntries);
        // Splitting strips the closing brace from all items but the last. Trimming braces and
        // spaces evens them out, then one brace is put back: both "... 100" and "... 150 }" end up
        // closed exactly once.
        return string.Join(", ", items.Select((f, i) => $"'slime {i}.aseprite': " + f.TrimEnd('}', ' ') + " }"));
    }

    /// <summary>
    /// A tag's length is the sum of its frames' durations in seconds: walk has 100 + 100 + 150 +
    /// 150 ms = 0.5, hit has 150 + 150 ms = 0.3. Clips loop unless the asset's 'loops' entry says
    /// otherwise, which here touches hit alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SheetForms))]
    public void AsepriteSheet_EachTagBecomesAClip(string sheet)
    {
        _content.Folder.Json("Sprites/slime.json", sheet).Json("Frame/Slime.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Character', 'sheet': 'Sprites/slime.json', 'border': [2, 0, 2, 4], 'loops': { 'hit': false } }
            """);

        var content = Load()!;

        // Checked first, so that a warning or error from a load that still succeeded fails the
        // test too.
        Assert.Empty(_content.Folder.LogSink.Lines);
        Assert.Equal("Character", content.rendererLayer.layerName);
        Assert.Equal(new[] { "walk", "hit" }, content.clips.Select(c => c.name));
        Assert.Equal((true, 0.5f, 4), (content.clips[0].loop, content.clips[0].during, content.clips[0].sprites.Length));
        Assert.Equal((false, 0.3f, 2), (content.clips[1].loop, content.clips[1].during, content.clips[1].sprites.Length));

        // Frame y counts from the image's top; sprite y from its bottom.
        Assert.Equal(new Rect(0, 16, 32, 16), content.clips[0].sprites[0].rect);
        // Frame 3 starts 16 below the top of a 32 high image, so its bottom edge is at 32 - 16 -
        // 16 = 0.
        Assert.Equal(new Rect(32, 0, 32, 16), content.clips[0].sprites[3].rect);
        // Reversal puts frame 3 first in hit, and both clips hold the same Sprite object for it
        // rather than two equal ones.
        Assert.Same(content.clips[0].sprites[3], content.clips[1].sprites[0]);
        // The sheet gives no pivot, so it is the centre of the 32 x 16 frame. The border comes
        // from the asset and applies to the sheet's sprites.
        Assert.Equal(new Float2(16, 8), content.clips[0].sprites[0].pivot);
        Assert.Equal(new Float4(2, 0, 2, 4), content.clips[0].sprites[2].border);
        Assert.Equal("slime 1.aseprite", content.clips[0].sprites[1].name);
    }

    [Fact]
    public void AsepriteSheetWithoutTags_IsOneLoopingClipOfAllFrames()
    {
        // The meta block here has neither tags nor a size, and the load still succeeds. All frames
        // then form one clip called "default", with the full 500 ms.
        _content.Folder.Json("Sprites/slime.json", "{ 'frames': [" + Frames + "], 'meta': { 'image': 'slime.png' } }")
            .Json("Frame/Slime.asset", "{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/slime.json' }");

        var clip = Assert.Single(Load()!.clips);

        Assert.Equal(("default", true, 0.5f, 4), (clip.name, clip.loop, clip.during, clip.sprites.Length));
    }

    /// <summary>
    /// Each clip leaves out what the other gives. The first has no 'loop' and no 'pivot', giving
    /// true and the centre (8, 16) of its 16 x 32 rectangle; the second has no 'border', giving
    /// zero. Its rectangle ends at 16 + 48 = 64, exactly on the texture's edge, which is still
    /// inside, and a 'during' of 0 is accepted.
    /// </summary>
    [Fact]
    public void ExplicitClips_ReadRectsBordersPivotsAndDefaults()
    {
        _content.Folder.Json("Frame/Slime.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Effect', 'clips': [
                { 'name': 'idle', 'during': 0.4, 'sprites': [ { 'texture': 'Sprites/x.png', 'rect': [0, 32, 16, 32], 'border': [1, 2, 3, 4] } ] },
                { 'name': 'die', 'loop': false, 'during': 0, 'sprites': [ { 'texture': 'Sprites/x.png', 'rect': [16, 0, 48, 64], 'pivot': [24, 0] } ] } ] }
            """);

        var content = Load()!;

        Assert.Equal((true, 0.4f), (content.clips[0].loop, content.clips[0].during));
        Assert.Equal(new Rect(0, 32, 16, 32), content.clips[0].sprites[0].rect);
        Assert.Equal(new Float4(1, 2, 3, 4), content.clips[0].sprites[0].border);
        Assert.Equal(new Float2(8, 16), content.clips[0].sprites[0].pivot);
        Assert.Equal((false, 0f), (content.clips[1].loop, content.clips[1].during));
        Assert.Equal(new Float2(24, 0), content.clips[1].sprites[0].pivot);
        Assert.Equal(default, content.clips[1].sprites[0].border);
        // Sprites take their texture from the loader, which returns the same object for the same
        // path. Material sharing by texture relies on this identity.
        Assert.Same(_content.Folder.Loader.LoadTexture("Sprites/x.png"), content.clips[1].sprites[0].texture);
    }

    /// <summary>
    /// A valid sprite placed before a faulty one, so that the message has to carry index 1 instead
    /// of 0, or used to make a first clip good when the second is at fault.
    /// </summary>
    private const string Sprite = "{ 'texture': 'Sprites/x.png', 'rect': [0, 0, 16, 16] }";

    /// <summary>
    /// Each case pairs an asset with the text its error must contain. The limits are just crossed:
    /// 60 + 8 passes the 64 wide texture, borders of 5 + 4 exceed a width of 8, and tag index 4
    /// follows the last frame, 3. Some assets hold two faults and so fix which one is reported: a
    /// negative 'during' wins over empty sprites, and 'sheet' beside an empty 'clips' is reported
    /// as a conflict, not as a lack of clips.
    /// </summary>
    [Theory]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ ", "malformed JSON at line 1")]
    [InlineData("{ 'type': 'Frames', 'rendererLayer': 'Item', 'clips': [] }", "field 'type' is 'Frames', expected 'FrameContent'")]
    [InlineData("{ 'type': 'FrameContent', 'clips': [] }", "field 'rendererLayer' is missing")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item' }", "field 'clips' is missing")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1 } ] }", "field 'clips[0].sprites' is missing")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'sprites': [] } ] }", "field 'clips[0].during' is missing")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': -1, 'sprites': [] } ] }", "field 'clips[0].during' must be 0 or more")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': '1', 'sprites': [] } ] }", "field 'clips[0].during' must be a number")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ { 'texture': 'Sprites/none.png', 'rect': [0, 0, 1, 1] } ] } ] }", "field 'clips[0].sprites[0].texture': 'Sprites/none.png': file not found")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ { 'texture': 'Sprites/bad.png', 'rect': [0, 0, 1, 1] } ] } ] }", "field 'clips[0].sprites[0].texture': 'Sprites/bad.png': not a PNG file")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ " + Sprite + ", { 'texture': 'Sprites/x.png', 'rect': [60, 0, 8, 8] } ] } ] }", "field 'clips[0].sprites[1].rect' gives the rectangle (x:60, y:0, width:8, height:8), outside the 64 x 64 texture 'Sprites/x.png'")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ { 'texture': 'Sprites/x.png', 'rect': [0, -1, 8, 8] } ] } ] }", "field 'clips[0].sprites[0].rect' gives the rectangle")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ { 'texture': 'Sprites/x.png', 'rect': [0, 0, 0, 8] } ] } ] }", "field 'clips[0].sprites[0].rect' gives the empty rectangle")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ { 'texture': 'Sprites/x.png', 'rect': [0, 0, 8, 8], 'border': [5, 0, 4, 0] } ] } ] }", "field 'clips[0].sprites[0].border' gives the border")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ { 'texture': 'Sprites/x.png', 'rect': [0, 0, 8] } ] } ] }", "field 'clips[0].sprites[0].rect' must be an array of 4 numbers")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [] }", "field 'clips' holds no clip; a frame content needs at least one")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1, 'sprites': [ " + Sprite + " ] }, { 'name': 'b', 'during': 1, 'sprites': [] } ] }", "field 'clips[1].sprites' holds no sprite; a clip needs at least one")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/noframes.json' }", "field 'sheet': 'Sprites/noframes.json': field 'frames' holds no frame")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [], 'sheet': 'Sprites/slime.json' }", "field 'sheet' is given together with 'clips'")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/none.json' }", "field 'sheet': 'Sprites/none.json': file not found")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/broken.json' }", "field 'sheet': 'Sprites/broken.json': malformed JSON")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/noimage.json' }", "field 'sheet': 'Sprites/noimage.json': field 'meta.image': 'Sprites/gone.png': file not found")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/badtag.json' }", "field 'sheet': 'Sprites/badtag.json': field 'meta.frameTags[0].to' is 4")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/outside.json' }", "field 'sheet': 'Sprites/outside.json': field 'frames[0].frame' gives the rectangle")]
    [InlineData("{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'sheet': 'Sprites/slime.json', 'loops': { 'run': false } }", "field 'loops.run' names a clip the sheet does not have; its clips are 'walk', 'hit'")]
    public void BrokenContent_LogsOneErrorNamingFileAndField_AndIsNotLoaded(string json, string fault)
    {
        // All helper files are written for every case, though a case names at most one of them. In
        // noimage.json the frames are empty as well, so its expected message shows that the image
        // is resolved before the frames are counted. In outside.json the frame ends at 40 + 32 =
        // 72, beyond the 64 wide image.
        _content.Folder.Bytes("Sprites/bad.png", new byte[] { 1, 2, 3 })
            .Json("Sprites/slime.json", "{ 'frames': [" + Frames + "], " + Meta + " }")
            .Json("Sprites/broken.json", "{ 'frames': [ ")
            .Json("Sprites/noframes.json", "{ 'frames': [], 'meta': { 'image': 'slime.png' } }")
            .Json("Sprites/noimage.json", "{ 'frames': [], 'meta': { 'image': 'gone.png' } }")
            .Json("Sprites/badtag.json", "{ 'frames': [" + Frames + "], 'meta': { 'image': 'slime.png', 'frameTags': [ { 'name': 'a', 'from': 1, 'to': 4 } ] } }")
            .Json("Sprites/outside.json", "{ 'frames': [ { 'frame': { 'x': 40, 'y': 0, 'w': 32, 'h': 16 }, 'duration': 100 } ], 'meta': { 'image': 'slime.png' } }")
            .Json("Frame/Slime.asset", json);

        Assert.Null(Load());

        // Looks at the whole log, not just at errors, so a second line of whatever level fails the
        // case.
        var line = Assert.Single(_content.Folder.LogSink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Content 'Frame/Slime.asset': ", line.Message);
        // A substring is enough, since several cases give only the start of the message. Errors
        // inside a sheet are expected as a chain: the asset's field, the sheet's path, then the
        // field in the sheet.
        Assert.Contains(fault, line.Message);
    }

    /// <summary>
    /// The clip has no 'sprites', so the load made by the lookup fails. The caller still gets
    /// usable content, the default in slot 0, and a single error is logged.
    /// </summary>
    [Fact]
    public void BrokenContent_InTheRegistry_FallsBackToDefault()
    {
        _content.Folder.Json("Frame/Slime.asset", "{ 'type': 'FrameContent', 'rendererLayer': 'Item', 'clips': [ { 'name': 'a', 'during': 1 } ] }");
        _content.Activate();

        // Starts at -1, which is no slot, so that the 0 asserted below must have been written by
        // the lookup.
        var index = -1;
        var content = FrameContentMgr.Instance.GetFrameConent("Slime", ref index);

        Assert.Equal(0, index);
        Assert.Same(FrameContentMgr.Instance.GetFrameConent(0), content);
        Assert.Single(_content.Folder.Errors);
    }
}
