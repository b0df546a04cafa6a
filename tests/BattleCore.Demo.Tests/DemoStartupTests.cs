/*
 * Runs the program in-process with settings it must refuse, then checks the exit code and the one
 * line on the error stream. Exit code 2 stands for a refused setting, and 1 for a window that
 * could not open. Further tests call ScreenshotPath.Written directly: it returns null for a
 * confirmed picture and otherwise the reason as text. Files live in a TempFolder that is deleted
 * when the test ends, whereas the display variables belong to the whole process and have to be
 * restored.
 */
using BattleCore.Demo.Tests.Fixtures;

namespace BattleCore.Demo.Tests;

/// <summary>Settings refused at start-up, before a window or a battle: one line, exit code 2.</summary>
public class DemoStartupTests
{
    [Fact]
    public void TheDefaultContentRoot_SitsBesideTheProgram()
    {
        Assert.True(File.Exists(Path.Combine(BattleCore.Engine.Content.ContentSettings.DefaultRoot, "Frame", "Hero.asset")), BattleCore.Engine.Content.ContentSettings.DefaultRoot);
    }

    [Fact]
    public void AMissingContentRoot_IsOneLineAtStartUp()
    {
        using var temp = new DemoRun.TempFolder();
        var missing = temp.File("no-such-content");

        var (code, output, error) = DemoRun.Program("--headless", "--frames", "1", "--content", missing);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        // DemoRun.Program has already trimmed the text, so any '\n' left would separate two lines
        // of message.
        Assert.DoesNotContain('\n', error);
        Assert.Contains($"'{missing}' does not exist", error);
    }

    [Fact]
    public void ADataFolderThatCannotBeMade_IsOneLineAtStartUp()
    {
        using var temp = new DemoRun.TempFolder();
        // A plain file stands where the data path needs a folder, so "file/data" cannot be created
        // whatever rights the test runs with.
        File.WriteAllText(temp.File("file"), "not a folder");

        var (code, _, error) = DemoRun.Program("--headless", "--frames", "1", "--data", temp.File("file/data"));

        Assert.Equal(2, code);
        Assert.StartsWith($"Data folder '{temp.File("file/data")}' cannot be made: ", error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Each row is a path inside the temporary folder and the reason expected for it. The rows rely
    /// on the test's set-up: "folder.png" is a directory, "file" is a plain file, and nothing
    /// called "missing" exists.
    /// </summary>
    public static TheoryData<string, string> BadScreenshots => new()
    {
        { "shot", "must be a .png file" },
        { "shot.jpg", "must be a .png file" },
        { "folder.png", "is a folder" },
        { "missing/shot.png", "does not exist" },
        { "file/shot.png", "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadScreenshots))]
    public void ABadScreenshotPath_IsRefusedBeforeTheRun(string relative, string reason)
    {
        using var temp = new DemoRun.TempFolder();
        Directory.CreateDirectory(temp.File("folder.png"));
        File.WriteAllText(temp.File("file"), "not a folder");
        var path = temp.File(relative);

        var (code, _, error) = DemoRun.Program("--screenshot", path, "--frames", "1");

        Assert.Equal(2, code);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(reason, error);
        Assert.Contains(path, error);
    }

    [SkippableFact]
    public void AScreenshotFolderThatCannotBeWritten_IsRefusedBeforeTheRun()
    {
        // Even root cannot make files in /proc, so this holds where the tests run as root.
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/proc"), "Needs a Linux /proc.");

        var (code, _, error) = DemoRun.Program("--screenshot", "/proc/shot.png", "--frames", "1");

        Assert.Equal(2, code);
        Assert.Contains("is not writable", error);
    }

    /// <summary>
    /// Encodes a real PNG from zeroed RGBA data, four bytes a pixel, so 64 x 32 takes 8,192 bytes
    /// before compression. The tests look at size, age and completeness, so the picture's content
    /// does not matter.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public void AWholeFreshScreenshot_IsConfirmed_AndAStaleOrMissingOneIsNot()
    {
        using var temp = new DemoRun.TempFolder();
        var path = temp.File("shot.png");
        // Plays the part of the run's start time. The file written after it passes as fresh, while
        // the same file measured against a time one minute ahead counts as not updated.
        var before = DateTime.UtcNow;
        Assert.NotNull(ScreenshotPath.Written(path, before, 64, 32));
        Assert.False(File.Exists(path), "checking must not leave a file behind");

        File.WriteAllBytes(path, Png(64, 32));
        Assert.Null(ScreenshotPath.Written(path, before, 64, 32));
        Assert.Equal("the file was not updated", ScreenshotPath.Written(path, DateTime.UtcNow.AddMinutes(1), 64, 32));
        Assert.Equal("the file holds a 64 x 32 picture, not the 64 x 33 window", ScreenshotPath.Written(path, before, 64, 33));
    }

    // What a full disk leaves: the start of the file, often all but its end chunk.
    [Theory]
    [InlineData(12)]
    [InlineData(1)]
    [InlineData(-100)]
    public void AScreenshotCutShort_IsNotConfirmed(int cut)
    {
        using var temp = new DemoRun.TempFolder();
        var path = temp.File("shot.png");
        var png = Png(64, 32);
        // A positive cut drops that many bytes from the end, a negative one keeps that many from
        // the start. So 12 removes exactly the PNG end chunk (length, type and checksum, 4 bytes
        // each), 1 damages only that chunk, and -100 keeps the first 100 bytes, which needs a PNG
        // longer than that.
        File.WriteAllBytes(path, cut > 0 ? png[..^cut] : png[..(-cut)]);

        // Five seconds back makes the file count as fresh, so the reason returned must come from
        // its content and not its age.
        var reason = ScreenshotPath.Written(path, DateTime.UtcNow.AddSeconds(-5), 64, 32);

        Assert.NotNull(reason);
        Assert.Contains("is cut short", reason);
        Assert.EndsWith("the write stopped part-way (is the disk full?)", reason);
    }

    [SkippableFact]
    public void WithoutADisplay_TheWindowRunSaysSoInOneLine_AndExitsWith1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display is read from DISPLAY and WAYLAND_DISPLAY on Linux.");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Null removes a variable from this process. Both must go, since either one is enough to
        // count as a display.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, _, error) = DemoRun.Program("--frames", "1");

            Assert.Equal(1, code);
            Assert.StartsWith("The window could not open: No display", error);
            Assert.DoesNotContain('\n', error);
        }
        finally
        {
            // A variable that was unset was saved as null, and setting null leaves it unset again.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
