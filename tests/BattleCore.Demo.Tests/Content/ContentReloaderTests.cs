/*
 * Proves that sprite files saved while a battle is running reach the screen, and that a broken
 * file does no harm. The constructor copies the program's content to a temporary folder and points
 * the process-wide ResourceLoader and log sink at the test's own; Dispose puts them back. The test
 * then edits files in the copy and calls ContentReloader.Apply through Eventually until the change
 * shows.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Content;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using GameComponents.Rendering;
using GameContent;
using StbImageSharp;

namespace BattleCore.Demo.Tests.Content;

public sealed class ContentReloaderTests : IDisposable
{
    private readonly DemoRun.TempFolder _root = new();
    private readonly RecordingLogSink _log = new();
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body installs the
    /// recording sink. Reading it any later would save the wrong one.
    /// </summary>
    private readonly ILogSink _savedSink = Log.Sink;

    public ContentReloaderTests()
    {
        // The files have to be in place before a loader is set on the folder, and the edits below
        // then leave the program's own content untouched.
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), _root.Path);
        ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = _root.Path });
        Log.Sink = _log;
    }

    [Fact]
    public void ASavedSheetImage_ReachesTheHeroOnScreen_AndABrokenSheetKeepsThePreviousFrames()
    {
        // Made after the constructor has set the loader, so its sprites come from the copied
        // folder.
        using var battle = new BattleWorld(new BattleSettings { Seed = 3, Autopilot = true });
        using var reloader = new ContentReloader(_root.Path, TimeSpan.FromMilliseconds(100));
        var hero = battle.Content.Hero;
        var before = FrameContentMgr.Instance.GetFrameConent(hero);
        var heroSprites = battle.Entities.GetPool<SpriteIndexComponent>().Get(battle.HeroEntity);
        Assert.Equal(hero, heroSprites.index);

        // The artist paints the sheet red and saves it.
        var png = Path.Combine(_root.Path, "Sprites", "Hero.png");
        File.WriteAllBytes(png, Repaint(File.ReadAllBytes(png)));
        // A saved file is noticed some time later, so Apply is called again and again until it
        // reports that something was reloaded.
        Assert.True(Eventually(() => reloader.Apply(battle) > 0));

        var after = FrameContentMgr.Instance.GetFrameConent(hero);
        // The frames are replaced by a new object under the same index. The hero's sprite
        // component therefore needs no change, as the index check further down confirms.
        Assert.NotSame(before, after);
        var texture = after.clips[0].sprites[0].texture;
        // Pixels are stored as red, green, blue, alpha, so the first two bytes of a red image are
        // 255 and 0.
        Assert.Equal((byte)255, texture.pixels[0]);
        Assert.Equal((byte)0, texture.pixels[1]);
        Assert.Equal(hero, battle.Entities.GetPool<SpriteIndexComponent>().Get(battle.HeroEntity).index);
        // The image was saved, but the log names the frame asset built from it.
        Assert.Contains(_log.Lines, l => l is { Level: LogLevel.Information, Message: "Content 'Frame/Hero.asset': reloaded." });

        // A sheet saved half-edited: one error line naming it, and the red frames stay.
        File.WriteAllText(Path.Combine(_root.Path, "Sprites", "Hero.json"), "{ \"frames\": [ ");
        var errors = 0;
        Assert.True(Eventually(() =>
        {
            reloader.Apply(battle);
            errors = _log.Lines.Count(l => l.Level == LogLevel.Error);
            return errors > 0;
        }));
        // Waits three times the reloader's 100 ms and applies once more, so that a second report
        // of the same broken file would be caught by the Single check.
        Thread.Sleep(300);
        reloader.Apply(battle);
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("'Sprites/Hero.json'", error.Message);
        // The very same object as after the red image: the failed load must not have replaced or
        // rebuilt the frames.
        Assert.Same(after, FrameContentMgr.Instance.GetFrameConent(hero));
    }

    /// <summary>
    /// xUnit calls this after the test, passed or failed. The loader is cleared before the folder
    /// it reads from is deleted.
    /// </summary>
    public void Dispose()
    {
        Log.Sink = _savedSink;
        ResourceLoader.Current = null;
        _root.Dispose();
    }

    /// <summary>
    /// Tries the condition at once and then about every 10 ms, and gives up with false after 20 s.
    /// The condition may have side effects, as calling Apply does, because it is run anew on each
    /// try.
    /// </summary>
    private static bool Eventually(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }

    // The same image with every painted pixel pure red.
    private static byte[] Repaint(byte[] png)
    {
        // Asking for four channels makes a pixel four bytes whatever the PNG holds, which the step
        // of 4 in the loop relies on. Transparent pixels are overwritten too and become opaque.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var pixels = image.Data;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)255, (byte)0, (byte)0, (byte)255);
        }

        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Copies the tree file by file, making folders as needed. File.Copy refuses to overwrite, so
    /// the target must not hold these files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
