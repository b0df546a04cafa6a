using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>The window's display state, changed while it runs: fullscreen, vsync, frame cap and size.</summary>
public sealed partial class DesktopBackend
{
    private int _frameCap;
    private (int Width, int Height) _windowedSize;

    /// <summary>
    /// The window covers its monitor, borderless, at the monitor's own mode (no mode switch, so leaving is
    /// instant and the desktop keeps its layout). Leaving puts the window back at its size from before.
    /// </summary>
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            ThrowIfDisposed();
            if (value == Fullscreen)
            {
                return;
            }

            if (value)
            {
                _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.ToggleBorderlessWindowed();
                return;
            }

            Raylib.ToggleBorderlessWindowed();
            if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != _windowedSize)
            {
                Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
            }
        }
    }

    /// <summary>Waits for the display's refresh on every frame.</summary>
    public bool VSync
    {
        get => Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            ThrowIfDisposed();
            if (value)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (or at the vsync rate).</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            ThrowIfDisposed();
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(FrameCap));
            _frameCap = value;
            Raylib.SetTargetFPS(value);
        }
    }

    /// <summary>The window's size when it is not fullscreen: as it is now, or as it will be on leaving fullscreen.</summary>
    public (int Width, int Height) WindowedSize => Fullscreen ? _windowedSize : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Switches between fullscreen and the window, as F11 and Alt+Enter do.</summary>
    public void ToggleFullscreen() => Fullscreen = !Fullscreen;

    /// <summary>Gives the window this size; in fullscreen, the size it takes on leaving.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDisposed();
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width} x {height} is not positive.");
        }

        if (Fullscreen)
        {
            _windowedSize = (width, height);
            return;
        }

        Raylib.SetWindowSize(width, height);
    }
}
