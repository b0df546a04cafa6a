using BattleCore.Demo.Audio;
using BattleCore.Demo.Content;
using BattleCore.Demo.Scenes;
using BattleCore.Desktop;
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo;

/// <summary>Runs a scene in a window or without one. Main thread only.</summary>
internal static class DemoRunner
{
    /// <summary>The nominal screen of a headless run, for HUD placement.</summary>
    private const int HeadlessHeight = 720;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each on the headless backend and prints one summary line.</summary>
    public static int Headless(BattleScene scene, int frames, float frameSeconds = 1f / 60f)
    {
        using var backend = new HeadlessBackend();
        scene.Setup();
        try
        {
            new HeadlessHost(backend, frameSeconds).Run(frames, () =>
            {
                scene.Update(NoInput.Instance);
                scene.Draw(backend.lastFrameStats, HeadlessHeight);
            });

            Console.WriteLine(scene.Summary());
            return 0;
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>
    /// Opens the window and plays until it closes, or for a fixed number of frames when asked. Returns 1 with a
    /// line on standard error when the window cannot open or the screenshot asked for was not written.
    /// </summary>
    public static int Window(BattleScene scene, DemoOptions options, float fixedFrameSeconds = 0f)
    {
        var frames = options.Frames ?? (options.Screenshot is not null ? 60 : 0);
        var window = new WindowSettings
        {
            Title = "BattleCore",
            Width = options.Width,
            Height = options.Height,
            VSync = options.Screenshot is null,
            SmoothTextures = true,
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
            FixedFrameTime = options.Screenshot is not null ? 1f / 60f : fixedFrameSeconds,
            OverlapFrames = options.OverlapFrames,
        };
        using var desktop = new DesktopHost(opened, host);
        var input = new WindowInput();
        var started = DateTime.UtcNow;
        using var audio = new GameAudio(options.NoSound ? SoundPlayer.Silent() : SoundPlayer.Open(window.VerboseNativeLog), ResourceLoader.Current.Root);
        var sounds = new BattleSounds(audio);
        using var reload = options.NoHotReload ? null : ContentReloader.TryStart(ResourceLoader.Current.Root);
        scene.Setup();
        try
        {
            desktop.Run(() =>
            {
                reload?.Apply(scene.Battle);
                scene.Update(input);
                sounds.Listen(scene.Battle);
                audio.Update();
                scene.Draw(opened.lastFrameStats, opened.Height);
            });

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

        if (options.Screenshot is { } shot && ScreenshotPath.Written(shot, started) is { } failure)
        {
            Console.Error.WriteLine($"Screenshot '{shot}' was not written: {failure}");
            return 1;
        }

        return 0;
    }
}
