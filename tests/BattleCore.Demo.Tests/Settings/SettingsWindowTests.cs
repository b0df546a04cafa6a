/*
 * Plays a paused battle in a real window from a fixed script, then checks the settings board by
 * the pixels of the saved screenshot and by the value left in an in-memory store. The script
 * pauses at frame 5 and the key taps follow at 10, 14 and 18, inside the 24 frames asked for.
 * Their order matters: Enter needs the pause menu, and Down and Right need the board it opens.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Settings;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Tests.Settings;

/// <summary>The settings in the real window (Xvfb in CI), played by a script. Skipped without a display.</summary>
public class SettingsWindowTests
{
    [SkippableFact]
    public void EnterOnThePauseMenu_OpensTheSettingsBoard_AndTheWindowOpensAsTheSettingsSay()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");
        using var temp = new DemoRun.TempFolder();
        var path = temp.File("settings.png");
        var options = DemoOptionsParser.Parse(new[] { "--screenshot", path, "--frames", "24" });
        var scene = new BattleScene(new BattleSettings());
        scene.Script = (s, frame) =>
        {
            if (frame == 5)
            {
                s.SetPaused(true);
            }
        };
        var source = new ScriptedInputSource().Tap(Key.Enter, 10).Tap(Key.Down, 14).Tap(Key.Right, 18);
        var settings = new GameSettings { WindowWidth = 960, WindowHeight = 540 };
        var prefs = new MemoryPrefs();

        var error = new StringWriter();
        var consoleError = Console.Error;
        // Console.Error is process-wide, so it is swapped for this run only; the captured text
        // becomes the failure message when the exit code is not 0.
        Console.SetError(error);
        int code;
        try
        {
            code = DemoRunner.Window(scene, options, settings: settings, store: new SettingsStore(prefs), source: source);
        }
        finally
        {
            Console.SetError(consoleError);
        }

        Assert.True(code == 0, error.ToString());
        var shot = Pixels.Load(path);
        Assert.Equal((960, 540), (shot.Width, shot.Height));

        // The settings board is taller than the pause board (y 170 to 370 here): its colour fills the band below.
        var board = Pixels.Count(shot, 160, 390, 640, 80, 26, 18, 41, 14);
        Assert.True(board > 20_000, $"no settings board below the pause board ({board} pixels)");
        // Down and Right must end in this stored value, which covers the path from key press to
        // saved preference.
        Assert.Equal("0.7", prefs.Values[SettingsStore.KeyOf(Setting.MusicVolume)]);
    }
}
