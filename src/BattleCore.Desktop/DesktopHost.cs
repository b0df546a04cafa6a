using System.Globalization;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>
/// Runs the engine's frame loop in a window. Each frame ticks <see cref="FrameLoop"/> by the window's frame
/// time; the frame callback is the loop's game update step (it runs the game and queues draws, after the
/// behaviours' updates and before their late updates), and the loop's present shows the queued frame. Stops
/// when the window closes, <see cref="RequestClose"/> is called or the frame limit is reached. Main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly bool _ownsBackend;
    private Action? _onFrame;
    private bool _closeRequested;

    // A frame handed to the driver and not yet shown.
    private bool _pending;

    /// <summary>Opens the window of <paramref name="settings"/>; throws when it cannot.</summary>
    public DesktopHost(HostSettings? settings = null)
        : this(DesktopBackend.Open((settings ?? new HostSettings()).Window), settings ?? new HostSettings(), ownsBackend: true)
    {
    }

    /// <summary>Runs in a window opened before; the caller keeps it and closes it.</summary>
    public DesktopHost(DesktopBackend backend, HostSettings settings)
        : this(backend, settings, ownsBackend: false)
    {
    }

    private DesktopHost(DesktopBackend backend, HostSettings settings, bool ownsBackend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(settings);
        Backend = backend;
        Settings = settings;
        _ownsBackend = ownsBackend;
        Raylib.SetExitKey(Settings.ExitKey ?? KeyboardKey.Null);
    }

    /// <summary>The settings the loop runs with.</summary>
    public HostSettings Settings { get; }

    /// <summary>The window the host presents to.</summary>
    public DesktopBackend Backend { get; }

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs frames until the window closes, <see cref="RequestClose"/> or the frame limit.</summary>
    public void Run(Action onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        HostMode.RunningAsGame = true;
        HostMode.BindMainThread();
        _onFrame = onFrame;
        FrameLoop.GameUpdate += GameUpdate;
        FrameLoop.FramePresented += Present;
        try
        {
            var limit = Settings.FrameLimit;
            while (!_closeRequested && !Backend.ShouldClose && (limit <= 0 || FrameCount < limit))
            {
                var dt = Settings.FixedFrameTime > 0f ? Settings.FixedFrameTime : MathF.Min(Raylib.GetFrameTime(), Settings.MaxFrameTime);
                FrameLoop.Tick(dt);
            }
        }
        finally
        {
            // The last frame's end can fail (its screenshot cannot be written); the loop's hooks go all the same.
            try
            {
                FinishPending();
            }
            finally
            {
                FrameLoop.GameUpdate -= GameUpdate;
                FrameLoop.FramePresented -= Present;
                _onFrame = null;
            }
        }
    }

    /// <summary>Closes the window when the host made it; a backend passed in stays with its owner.</summary>
    public void Dispose()
    {
        if (_ownsBackend)
        {
            Backend.Dispose();
        }
    }

    private void GameUpdate() => _onFrame!();

    private void Present()
    {
        // The driver drew the previous frame while this one was updated; show it before this one starts.
        FinishPending();
        FrameCount++;
        if (Settings.FrameLimit > 0 && FrameCount == Settings.FrameLimit && Settings.FinalScreenshotPath is { } final)
        {
            // The program that asked for it reads the outcome from the backend and reports it.
            Backend.RequestScreenshot(final, logFailure: false);
        }

        if (Settings.ScreenshotKey is { } key && Raylib.IsKeyPressed(key))
        {
            Backend.RequestScreenshot(Path.Combine(Settings.ScreenshotFolder,
                string.Create(CultureInfo.InvariantCulture, $"screenshot-{FrameCount:D6}.png")));
        }

        if (Settings.FullscreenKeys && FullscreenKeyPressed())
        {
            Backend.ToggleFullscreen();
        }

        if (!Settings.OverlapFrames)
        {
            Graphics.PresentFrame(Backend);
            return;
        }

        try
        {
            Graphics.QueueSceneRenderers();
            Backend.BeginFrame();
            _pending = true;
            Backend.Present(Graphics.drawList, Graphics.debugLines, Graphics.hudText);
            Backend.Flush();
        }
        finally
        {
            Graphics.ClearFrame();
        }
    }

    private static bool FullscreenKeyPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.F11)
        || ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    private void FinishPending()
    {
        if (_pending)
        {
            _pending = false;
            Backend.EndFrame();
        }
    }
}
