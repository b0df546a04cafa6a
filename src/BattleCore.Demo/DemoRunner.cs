using BattleCore.Demo.Audio;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Content;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Settings;
using BattleCore.Desktop;
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Input;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace BattleCore.Demo;

/// <summary>Runs a scene in a window or without one. Main thread only.</summary>
internal static class DemoRunner
{
    /// <summary>The nominal screen of a headless run, for HUD placement.</summary>
    private const int HeadlessHeight = 720;

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each on the headless backend and prints one
    /// summary line. With <paramref name="input"/> (a scripted source), the battle reads it once per frame; without, nobody plays.
    /// With a <paramref name="track"/>, each frame is one step whose input the track gives (recording the player's, or a replay's).
    /// </summary>
    public static int Headless(
        BattleScene scene, int frames, float frameSeconds = 1f / 60f, TextWriter? output = null, DemoInput? input = null, StepTrack? track = null)
    {
        using var backend = new HeadlessBackend();
        scene.Setup();
        try
        {
            var host = new HeadlessHost(backend, frameSeconds);
            host.Run(frames, () =>
            {
                input?.Update();
                IDemoInput read = input ?? (IDemoInput)NoInput.Instance;
                scene.Update(track?.Next(input?.Map.Current ?? default) ?? read);
                track?.Stepped(scene.Battle);
                scene.Draw(backend.lastFrameStats, HeadlessHeight);
                if (track?.Done == true)
                {
                    host.RequestClose();
                }
            });

            track?.End(scene.Battle);
            (output ?? Console.Out).WriteLine(scene.Summary());
            return 0;
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>
    /// Plays <paramref name="battles"/> headless battles one after another, seeds <c>Seed</c>, <c>Seed + 1</c>, ...,
    /// each in a scene of its own, and prints each one's summary line as it ends. A battle leaves nothing
    /// behind, so each line is the one a fresh process with that seed prints. <paramref name="afterBattle"/> sees
    /// each battle's number once it is disposed; tests use it.
    /// </summary>
    public static int Battles(BattleSettings settings, SceneOptions options, int battles, int frames, float frameSeconds, TextWriter output, Action<int>? afterBattle = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(battles, 1);
        for (var i = 0; i < battles; i++)
        {
            var code = Headless(new BattleScene(settings with { Seed = unchecked(settings.Seed + (uint)i) }, options), frames, frameSeconds, output);
            afterBattle?.Invoke(i);
            if (code != 0)
            {
                return code;
            }
        }

        return 0;
    }

    /// <summary>
    /// Opens the window and plays until it closes, or for a fixed number of frames when asked. Returns 1 with a
    /// line on standard error when the window cannot open or the screenshot asked for was not written. The
    /// window follows <paramref name="settings"/> (defaults when none); the settings panel changes them and,
    /// with a <paramref name="store"/>, keeps the changes. The player is the window's devices unless a
    /// <paramref name="source"/> (a script) stands in.
    /// </summary>
    public static int Window(
        BattleScene scene, DemoOptions options, GameSettings? settings = null, SettingsStore? store = null, IInputSource? source = null, StepTrack? track = null)
    {
        var frames = options.Frames ?? (options.Screenshot is not null ? 60 : 0);
        if (track is ReplayRecorder recorder)
        {
            frames = frames > 0 ? Math.Min(frames, recorder.MaxSteps) : recorder.MaxSteps;
        }
        else if (track is ReplayPlayer player)
        {
            frames = player.Replay.Steps;
        }

        settings ??= new GameSettings { WindowWidth = options.Width, WindowHeight = options.Height };
        var insets = options.SafeArea is { } text ? SafeAreaInsets.Parse(text) : default;
        var window = new WindowSettings
        {
            Title = "BattleCore",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fullscreen = settings.Fullscreen,
            VSync = options.Screenshot is null && settings.VSync,
            // A recorded or replayed battle shows one step a frame, paced to the step rate.
            TargetFps = track?.StepHz ?? settings.FrameCap,
            SmoothTextures = true,

            // A window dragged smaller than this would squeeze the HUD past reading.
            MinWidth = Math.Max(DemoOptions.MinWidth, insets.left + insets.right + HudLayout.MinSafeWidth),
            MinHeight = Math.Max(DemoOptions.MinHeight, insets.top + insets.bottom + HudLayout.MinSafeHeight),
        };
        if (!DesktopBackend.TryOpen(window, out var backend, out var reason))
        {
            Console.Error.WriteLine($"The window could not open: {reason} Run with --headless to play without one.");
            return 1;
        }

        using var opened = backend!;
        var host = new HostSettings
        {
            Window = window,
            FrameLimit = frames,
            FinalScreenshotPath = options.Screenshot,

            // A screenshot run steps the clock evenly, so the same frame comes out however fast the machine is.
            // Otherwise the frames follow the wall clock, and a fixed step splits them into steps (FrameTime).
            FixedFrameTime = track is not null ? ReplayRuns.FrameSeconds(track.StepHz) : options.Screenshot is not null ? 1f / 60f : 0f,
            OverlapFrames = options.OverlapFrames,
        };
        using var desktop = new DesktopHost(opened, host);
        var input = new DemoInput(source ?? new WindowInputSource());
        var display = new WindowDisplay(opened);
        var menu = new SettingsMenu(settings, store, input, display);
        var size = display.WindowedSize;
        var started = DateTime.UtcNow;
        using var audio = new GameAudio(options.NoSound ? SoundPlayer.Silent() : SoundPlayer.Open(window.VerboseNativeLog), ResourceLoader.Current.Root);
        var sounds = new BattleSounds(audio);
        using var reload = options.NoHotReload ? null : ContentReloader.TryStart(ResourceLoader.Current.Root);
        scene.Setup();
        using var panel = new SettingsPanel(menu);
        try
        {
            desktop.Run(() =>
            {
                reload?.Apply(scene.Battle);
                input.Update();
                var menuHadInput = menu.Update(scene.Paused);
                audio.SetVolumes(settings.EffectsVolume, settings.MusicVolume, settings.Muted);
                IDemoInput read = menuHadInput ? NoInput.Instance : input;
                scene.Update(track?.Next(menuHadInput ? default : input.Map.Current) ?? read);
                track?.Stepped(scene.Battle);
                sounds.Listen(scene.Battle);
                audio.Update();
                scene.Draw(opened.lastFrameStats, opened.Height);
                panel.Show();
                if (track?.Done == true)
                {
                    desktop.RequestClose();
                }
            });

            track?.End(scene.Battle);

            KeepResizedWindow(display, size, settings, store);

            if (options.Frames is not null)
            {
                Console.WriteLine(scene.Summary());
            }
        }
        catch (Exception e) when (options.Screenshot is not null && e is IOException or UnauthorizedAccessException)
        {
            // The only file a window run writes is the screenshot; its folder changed under the run.
            Console.Error.WriteLine($"Screenshot '{options.Screenshot}' was not written: {e.Message}");
            return 1;
        }
        finally
        {
            scene.Dispose();
        }

        if (options.Screenshot is { } shot
            && (opened.ScreenshotError ?? ScreenshotPath.Written(shot, started, opened.Width, opened.Height)) is { } failure)
        {
            Console.Error.WriteLine($"Screenshot '{shot}' was not written: {failure}");
            return 1;
        }

        return 0;
    }

    // A window the player dragged to a new size opens at that size next time; one given on the command line does not.
    private static void KeepResizedWindow(IDisplay display, (int Width, int Height) opened, GameSettings settings, SettingsStore? store)
    {
        var now = display.WindowedSize;
        if (store is null || now == opened || !GameSettings.IsWindowSize(now.Width, now.Height))
        {
            return;
        }

        (settings.WindowWidth, settings.WindowHeight) = now;
        store.Save(settings, Setting.WindowSize);
    }
}
