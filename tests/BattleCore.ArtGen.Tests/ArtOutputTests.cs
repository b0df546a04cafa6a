/*
 * Checks the demo art that ArtWriter writes from ArtCatalog, both as bytes and as content. The
 * fixture generates the art once into a scratch folder, and the tests read it from there, except
 * the clip test, which asks the catalog directly. Two tests compare files byte for byte, with a
 * second run and with the repository's content folder. Two others parse the JSON of the sheets and
 * frame assets and check it against the images and names it refers to. RepositoryRoot also serves
 * the sound tests.
 */
using System.Text.Json;
using BattleCore.ArtGen;
using BattleCore.ArtGen.Sheets;
using StbImageSharp;

namespace BattleCore.ArtGen.Tests;

public sealed class ArtOutputTests(GeneratedContent content) : IClassFixture<GeneratedContent>
{
    // The layer names content may refer to, as the render layer table lists them.
    private static readonly string[] s_layerNames =
    [
        "BackGroud", "Item", "BackGroudEffect", "MoveBackGroudEffect", "SpecialItem", "Character", "Weapon",
        "Buff", "Boss", "Bullet", "Follower", "Effect", "Text",
    ];

    [Fact]
    public void Generating_Twice_WritesTheSameBytes()
    {
        // The second run gets its own folder, so it cannot overwrite the fixture's files, which
        // the other tests share; the finally block removes it even when an assertion fails.
        var again = GeneratedContent.NewScratchFolder();
        try
        {
            var files = ArtWriter.WriteAll(again, ArtCatalog.All());
            // Compares the path lists in order as well as by name, so a file added, dropped or
            // written in another order fails before the bytes are read.
            Assert.Equal(content.Files, files);
            foreach (var file in files)
            {
                Assert.True(
                    File.ReadAllBytes(Path.Combine(content.Root, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))),
                    $"{file} differs between two runs");
            }
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void CommittedContent_IsWhatTheGeneratorWrites()
    {
        // Walks the generated list and looks up the same relative path under content. A failure
        // means the catalog or the drawing code changed without the committed files being
        // regenerated; the messages give the command.
        var committed = Path.Combine(RepositoryRoot(), "content");
        foreach (var file in content.Files)
        {
            var path = Path.Combine(committed, file);
            Assert.True(File.Exists(path), $"content/{file} is missing: run dotnet run --project tools/BattleCore.ArtGen -- content");
            Assert.True(
                File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content.Root, file))),
                $"content/{file} is stale: run dotnet run --project tools/BattleCore.ArtGen -- content");
        }
    }

    [Fact]
    public void EverySheet_HasFramesInsideItsImage_EachShowingPaint_AndNoHalfTransparentPixel()
    {
        foreach (var jsonFile in SheetFiles())
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(jsonFile));
            var meta = doc.RootElement.GetProperty("meta");
            var pngFile = Path.Combine(Path.GetDirectoryName(jsonFile)!, meta.GetProperty("image").GetString()!);
            var image = ImageResult.FromMemory(File.ReadAllBytes(pngFile), ColorComponents.RedGreenBlueAlpha);
            var name = Path.GetFileName(jsonFile);
            Assert.Equal(image.Width, meta.GetProperty("size").GetProperty("w").GetInt32());
            Assert.Equal(image.Height, meta.GetProperty("size").GetProperty("h").GetInt32());
            // Pixels are four bytes, red, green, blue, alpha, so alpha sits at 3, 7, 11 and so on,
            // and i / 4 gives the pixel's index: byte 7 belongs to pixel 1.
            for (var i = 3; i < image.Data.Length; i += 4)
            {
                Assert.True(image.Data[i] is 0 or 255, $"{name}: pixel {i / 4} has alpha {image.Data[i]}; sprites are cut out by alpha");
            }

            var frames = doc.RootElement.GetProperty("frames");
            foreach (var frame in frames.EnumerateArray())
            {
                var label = $"{name} {frame.GetProperty("filename").GetString()}";
                var r = frame.GetProperty("frame");
                int x = r.GetProperty("x").GetInt32(), y = r.GetProperty("y").GetInt32();
                int w = r.GetProperty("w").GetInt32(), h = r.GetProperty("h").GetInt32();
                // The right and bottom edges are exclusive: in a 64 wide image a frame at x 48
                // with w 16 ends at 64 and passes, while w 17 fails. This must hold before
                // AnyOpaque runs, since that indexes the pixel data without bounds checks of its
                // own.
                Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= image.Width && y + h <= image.Height, $"{label}: ({x}, {y}, {w}, {h}) leaves the {image.Width}x{image.Height} image");
                Assert.True(frame.GetProperty("duration").GetInt32() > 0, $"{label}: duration");
                Assert.True(AnyOpaque(image, x, y, w, h), $"{label}: fully transparent");
            }

            // Holds the frame index at which the next tag must start. Tags 0 to 3 and 4 to 6 take
            // it from 0 to 4 to 7, which matches a list of 7 frames; a tag starting at 5 instead
            // of 4 would fail.
            var next = 0;
            foreach (var tag in meta.GetProperty("frameTags").EnumerateArray())
            {
                // Clips follow each other without gaps and stay inside the frame list.
                Assert.Equal(next, tag.GetProperty("from").GetInt32());
                next = tag.GetProperty("to").GetInt32() + 1;
                Assert.True(next > tag.GetProperty("from").GetInt32() && next <= frames.GetArrayLength(), $"{name}: tag {tag.GetProperty("name")}");
            }

            // The last tag has to end on the last frame, so no frame is left outside a clip; a
            // sheet with frames but no tags fails here with next still 0.
            Assert.Equal(frames.GetArrayLength(), next);
        }
    }

    [Fact]
    public void EveryFrameContent_NamesAnExistingSheet_AKnownLayer_ItsOwnClips_AndABorderInsideItsFrames()
    {
        var layers = new HashSet<string>();
        foreach (var assetFile in Directory.GetFiles(Path.Combine(content.Root, "Frame"), "*.asset"))
        {
            using var asset = JsonDocument.Parse(File.ReadAllBytes(assetFile));
            var name = Path.GetFileName(assetFile);
            Assert.Equal("FrameContent", asset.RootElement.GetProperty("type").GetString());
            var layer = asset.RootElement.GetProperty("rendererLayer").GetString()!;
            Assert.Contains(layer, s_layerNames);
            layers.Add(layer);

            var sheetFile = Path.Combine(content.Root, asset.RootElement.GetProperty("sheet").GetString()!);
            Assert.True(File.Exists(sheetFile), $"{name}: sheet {sheetFile} is missing");
            using var sheet = JsonDocument.Parse(File.ReadAllBytes(sheetFile));
            var clips = sheet.RootElement.GetProperty("meta").GetProperty("frameTags").EnumerateArray().Select(t => t.GetProperty("name").GetString()).ToList();
            // The keys of loops are clip names, so renaming a tag in a sheet without renaming its
            // key in the asset fails here. A clip that has no entry in loops is accepted.
            foreach (var loop in asset.RootElement.GetProperty("loops").EnumerateObject())
            {
                Assert.Contains(loop.Name, clips);
            }

            if (asset.RootElement.TryGetProperty("border", out var border))
            {
                // The border is optional, but when present needs four non-negative numbers.
                // Entries 0 and 2 share the frame's width, 1 and 3 its height, and the strict
                // comparison leaves at least one pixel between them: in a frame 8 wide, 3 and 4
                // fit, 4 and 4 do not.
                var b = border.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                foreach (var frame in sheet.RootElement.GetProperty("frames").EnumerateArray())
                {
                    var r = frame.GetProperty("frame");
                    Assert.True(
                        b.Length == 4 && b.All(v => v >= 0) && b[0] + b[2] < r.GetProperty("w").GetInt32() && b[1] + b[3] < r.GetProperty("h").GetInt32(),
                        $"{name}: border [{string.Join(", ", b)}] does not fit inside a frame");
                }
            }
        }

        // These floors are taken over the whole set, after the loop has gathered the distinct
        // layers, so several assets on one layer count once.
        Assert.True(Directory.GetFiles(Path.Combine(content.Root, "Sprites"), "*.png").Length >= 12, "at least 12 textures");
        Assert.True(layers.Count >= 6, $"at least 6 render layers, got {string.Join(", ", layers)}");
    }

    /// <summary>
    /// A frame count of 0 means the clip must exist but its length is not checked, as in the Golem
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("Hero", "walk", 4)]
    [InlineData("Hero", "attack", 3)]
    [InlineData("Slime", "walk", 4)]
    [InlineData("Bat", "walk", 4)]
    [InlineData("Skeleton", "walk", 4)]
    [InlineData("Golem", "idle", 0)]
    [InlineData("Golem", "walk", 0)]
    [InlineData("Golem", "attack", 0)]
    public void TheDemosCharacters_HaveTheClipsItPlays(string sheet, string clip, int frames)
    {
        // Single throws when no sheet or more than one has the name, so sheet names must be unique
        // in the catalog; Assert.Single asks the same of the clip name within the sheet.
        var art = ArtCatalog.All().Single(a => a.Name == sheet);
        var found = Assert.Single(art.Clips, c => c.Name == clip);
        if (frames > 0)
        {
            Assert.Equal(frames, found.Frames);
        }
    }

    private IEnumerable<string> SheetFiles() => Directory.GetFiles(Path.Combine(content.Root, "Sprites"), "*.json");

    /// <summary>
    /// Stops at the first pixel whose alpha is not 0 and returns false when the whole rectangle is
    /// transparent.
    /// </summary>
    private static bool AnyOpaque(ImageResult image, int x, int y, int w, int h)
    {
        for (var row = y; row < y + h; row++)
        {
            for (var col = x; col < x + w; col++)
            {
                // Rows are stored one after another: in an image 10 wide, row 2, column 3 is pixel
                // 23, whose alpha is byte 23 * 4 + 3 = 95.
                if (image.Data[(((row * image.Width) + col) * 4) + 3] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Climbs from the folder the tests run in until one holds BattleCore.sln, so it does not
    /// depend on the working directory or on how deep the build output lies. Past the drive's root
    /// dir becomes null and the method throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BattleCore.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("no BattleCore.sln above " + AppContext.BaseDirectory);
    }
}
