using System.Globalization;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>
/// Runs the engine's frame loop in a window: each frame advances <see cref="FrameTime"/> by the window's
/// frame time, calls the frame callback (which runs the game and queues draws), then presents the queued
/// frame. Stops when the window closes, <see cref="RequestClose"/> is called or the frame limit is reached.
/// Main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private bool _closeRequested;

    public DesktopHost(HostSettings? settings = null)
    {
        Settings = settings ?? new HostSettings();
        Backend = DesktopBackend.Open(Settings.Window);
        Raylib.SetExitKey(Settings.ExitKey ?? KeyboardKey.Null);
    }

    public HostSettings Settings { get; }

    public DesktopBackend Backend { get; }

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    public void Run(Action onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        var limit = Settings.FrameLimit;
        while (!_closeRequested && !Backend.ShouldClose && (limit <= 0 || FrameCount < limit))
        {
            FrameTime.Advance(Raylib.GetFrameTime());
            onFrame();
            FrameCount++;
            if (limit > 0 && FrameCount == limit && Settings.FinalScreenshotPath is { } final)
            {
                Backend.RequestScreenshot(final);
            }

            if (Settings.ScreenshotKey is { } key && Raylib.IsKeyPressed(key))
            {
                Backend.RequestScreenshot(Path.Combine(Settings.ScreenshotFolder,
                    string.Create(CultureInfo.InvariantCulture, $"screenshot-{FrameCount:D6}.png")));
            }

            Graphics.PresentFrame(Backend);
        }
    }

    public void Dispose() => Backend.Dispose();
}
