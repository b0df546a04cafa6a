/*
 * Opens the real window, plays some frames and reads the saved PNG to see what was drawn, or the
 * error text when it could not be saved. All tests but the full-disk one go through Shoot, which
 * builds the options, runs the window and loads the picture. A test steers the battle through the
 * scene's Script, a callback that gets the frame number, then counts pixels near a known colour or
 * asks Pixels which sheets show. The full-disk test runs the window itself because its folder must
 * be a mounted tmpfs.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using StbImageSharp;

namespace BattleCore.Demo.Tests;

/// <summary>The game in a real window (Xvfb in CI): what its screenshots show. Skipped without a display.</summary>
public class DemoWindowTests
{
    /// <summary>
    /// Names of PNG files in the content's Sprites folder. A colour found on two of these sheets
    /// identifies neither, so adding a sheet can only shrink the colour sets of the others.
    /// </summary>
    private static readonly string[] Sheets =
    {
        "Slime", "Bat", "Skeleton", "Hero", "GroundTiles", "Golem", "OrbitBlade", "Wisp", "Coin", "Gem", "Chest", "Potion",
    };

    private static void NeedDisplay() =>
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");

    /// <summary>
    /// Shot is null when the run left no file. The picture is decoded before the using deletes the
    /// folder, so callers receive pixels and not a path that is already gone.
    /// </summary>
    private static (int Code, ImageResult? Shot, string Error) Shoot(BattleScene scene, int frames, Action<string>? duringRun = null)
    {
        using var temp = new DemoRun.TempFolder();
        var path = temp.File("shot.png");
        var options = DemoOptionsParser.Parse(new[] { "--screenshot", path, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        if (duringRun is not null)
        {
            // Calls duringRun at half the frame count, frame 5 of 10, with the temporary folder's
            // path. This replaces a Script the test has set, so a test can use one or the other,
            // not both.
            scene.Script = (_, frame) =>
            {
                if (frame == frames / 2)
                {
                    duringRun(temp.Path);
                }
            };
        }

        var error = new StringWriter();
        var output = new StringWriter();
        var (console, consoleError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var code = DemoRunner.Window(scene, options);
            return (code, File.Exists(path) ? Pixels.Load(path) : null, error.ToString().Trim());
        }
        finally
        {
            Console.SetOut(console);
            Console.SetError(consoleError);
        }
    }

    [SkippableFact]
    public void TheFirstFrame_ShowsTheHeroAndTheHud()
    {
        NeedDisplay();
        var (code, shot, error) = Shoot(new BattleScene(new BattleSettings()), 1);

        // Checked before shot is used, so a failed run reports its own error text instead of a
        // null reference.
        Assert.True(code == 0, error);
        Assert.Equal((1280, 720), (shot!.Width, shot.Height));
        Assert.Contains("Hero", Pixels.SheetsShown(shot, Sheets));

        // The HUD's first line is in its accent colour, top left, and the controls line sits at the bottom.
        Assert.True(Pixels.Count(shot, 0, 0, 660, 40, 255, 199, 77, 10) > 100, "no HUD figures at the top left");
        // Covers x 0 to 899 in the last 30 rows, 690 to 719; each channel may be off by up to 12.
        Assert.True(Pixels.Count(shot, 0, 690, 900, 30, 245, 240, 219, 12) > 100, "no controls line at the bottom");
    }

    [SkippableFact]
    public void Pause_ShowsItsPanelAboveTheBattle()
    {
        NeedDisplay();
        var scene = new BattleScene(new BattleSettings());
        scene.Script = (s, frame) =>
        {
            // Pausing at frame 5 of 20 leaves later frames in which the panel can be drawn before
            // the screenshot.
            if (frame == 5)
            {
                s.SetPaused(true);
            }
        };
        var (code, shot, error) = Shoot(scene, 20);

        Assert.True(code == 0, error);
        AssertBoard(shot!, "PAUSED");
    }

    [SkippableFact]
    public void GameOver_ShowsItsPanel()
    {
        NeedDisplay();
        var scene = new BattleScene(new BattleSettings());
        scene.Script = (s, frame) =>
        {
            if (frame == 5)
            {
                s.EndBattle();
            }
        };
        var (code, shot, error) = Shoot(scene, 20);

        Assert.True(code == 0, error);
        AssertBoard(shot!, "GAME OVER");
    }

    [SkippableFact]
    public void MidBattle_TheSpritesComeFromAtLeastSixSheets()
    {
        NeedDisplay();
        // A stress battle holds its crowd at a set size, so 60 frames are enough without waiting
        // for waves to grow.
        var (code, shot, error) = Shoot(new BattleScene(new BattleSettings { Stress = 1500, Autopilot = true }), 60);

        Assert.True(code == 0, error);
        var shown = Pixels.SheetsShown(shot!, Sheets);
        Assert.True(shown.Count >= 6, $"sprites of only [{string.Join(", ", shown)}] are visible");
    }

    [SkippableFact]
    public void AScreenshotThatCannotBeWrittenAtTheEnd_ExitsWith1AndTheReason()
    {
        NeedDisplay();

        // Halfway through, the screenshot's folder is replaced by a file of the same name.
        var (code, _, error) = Shoot(new BattleScene(new BattleSettings()), 10, folder =>
        {
            // The folder has to go first, as a file cannot take the name of an existing folder.
            // From then on the screenshot's parent is a plain file, so saving fails;
            // TempFolder.Dispose also handles a file at its path.
            Directory.Delete(folder, true);
            File.WriteAllText(folder, "in the way");
        });

        Assert.Equal(1, code);
        Assert.StartsWith("Screenshot '", error);
        Assert.Contains("was not written: ", error);
        Assert.DoesNotContain('\n', error);
    }

    [SkippableFact]
    public void AScreenshotOnAFullDisk_ExitsWith1AndTheSystemsReason()
    {
        NeedDisplay();
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "A small disk of our own needs root to mount it.");
        using var temp = new DemoRun.TempFolder();

        // 64 KiB holds the start of a 1280 x 720 picture and not its end.
        var mounted = Run("mount", $"-t tmpfs -o size=64k tmpfs {temp.Path}") == 0;
        // Skipping throws, so it stands before the try: umount runs only after a mount that
        // succeeded.
        Skip.IfNot(mounted, "tmpfs cannot be mounted here.");
        try
        {
            var path = temp.File("shot.png");
            var options = DemoOptionsParser.Parse(new[] { "--screenshot", path, "--frames", "2" });
            var error = new StringWriter();
            var consoleError = Console.Error;
            Console.SetError(error);
            int code;
            try
            {
                code = DemoRunner.Window(new BattleScene(new BattleSettings()), options);
            }
            finally
            {
                Console.SetError(consoleError);
            }

            Assert.Equal(1, code);
            // The path appears twice: once from the program's own message and once at the end of
            // the system's reason.
            Assert.Equal($"Screenshot '{path}' was not written: No space left on device : '{path}'", error.ToString().Trim());
        }
        finally
        {
            // Runs before temp is disposed, because a folder that is still a mount point cannot be
            // deleted.
            Run("umount", temp.Path);
        }
    }

    /// <summary>
    /// Waits for the program and returns its exit code, 0 meaning success. A program that cannot be
    /// found makes Process.Start throw instead.
    /// </summary>
    private static int Run(string program, string arguments)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    // The board's title colour shows in the middle of the screen, over the darkened battle.
    private static void AssertBoard(ImageResult shot, string title)
    {
        // Both rectangles are centred on (640, 360), the middle of a 1280 x 720 picture.
        var titlePixels = Pixels.Count(shot, 340, 200, 600, 320, 255, 209, 89, 12);
        Assert.True(titlePixels > 150, $"the {title} title is not on the board ({titlePixels} pixels)");
        // The area holds 520 x 200 = 104,000 pixels and about a fifth must match, which leaves
        // room for text drawn over the board.
        var boardPixels = Pixels.Count(shot, 380, 260, 520, 200, 26, 18, 41, 14);
        Assert.True(boardPixels > 20_000, $"no board behind the {title} title ({boardPixels} pixels)");
    }
}
