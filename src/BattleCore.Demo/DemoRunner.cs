using System.Diagnostics;
using System.Globalization;
using BattleCore.Demo.Scenes;
using BattleCore.Desktop;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo;

/// <summary>Runs a scene in a window or without one. Main thread only.</summary>
internal static class DemoRunner
{
    /// <summary>The nominal screen of a headless run, for HUD placement.</summary>
    private const int HeadlessHeight = 720;

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s on the headless backend and prints one summary line.</summary>
    public static int Headless(BattleScene scene, int frames)
    {
        using var backend = new HeadlessBackend();
        scene.Setup();
        try
        {
            // Each frame's wall time, from one update step to the next, for the median and the 99th
            // percentile: a stall (a method compiled mid-battle) shows in the tail.
            var times = new long[frames];
            var frame = 0;
            var last = Stopwatch.GetTimestamp();
            new HeadlessHost(backend).Run(frames, () =>
            {
                var now = Stopwatch.GetTimestamp();
                if (frame > 0)
                {
                    times[frame - 1] = now - last;
                }

                last = now;
                frame++;
                scene.Update(NoInput.Instance);
                scene.Draw(backend.lastFrameStats, HeadlessHeight);
            });
            if (frame > 0)
            {
                times[frame - 1] = Stopwatch.GetTimestamp() - last;
            }

            Array.Sort(times, 0, frame);
            var tail = frame == 0 ? string.Empty : string.Create(CultureInfo.InvariantCulture,
                $", frame median {Ms(times[frame / 2]):F2} ms, p99 {Ms(times[frame * 99 / 100]):F2} ms, max {Ms(times[frame - 1]):F2} ms");
            Console.WriteLine(scene.Summary() + tail);
            return 0;
        }
        finally
        {
            scene.Dispose();
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Opens the 1280 x 720 window and plays until it closes, or for a fixed number of frames when asked.</summary>
    public static int Window(IDemoScene scene, DemoOptions options)
    {
        var frames = options.Frames > 0 ? options.Frames : options.Screenshot is not null ? 60 : 0;
        var host = new HostSettings
        {
            Window = new WindowSettings { Title = "BattleCore sandbox", VSync = options.Screenshot is null, SmoothTextures = true },
            FrameLimit = frames,
            FinalScreenshotPath = options.Screenshot,

            // A screenshot run steps the clock evenly, so the same frame comes out however fast the machine is.
            FixedFrameTime = options.Screenshot is not null ? 1f / 60f : 0f,
            OverlapFrames = options.OverlapFrames,
        };
        using var desktop = new DesktopHost(host);
        var input = new WindowInput();
        scene.Setup();
        try
        {
            desktop.Run(() =>
            {
                scene.Update(input);
                scene.Draw(desktop.Backend.lastFrameStats, desktop.Backend.Height);
            });

            if (scene is BattleScene battle && options.Frames > 0)
            {
                Console.WriteLine(battle.Summary());
            }

            return 0;
        }
        finally
        {
            scene.Dispose();
        }
    }
}
