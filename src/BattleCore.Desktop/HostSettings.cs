using Raylib_cs;

namespace BattleCore.Desktop;

/// <summary>How <see cref="DesktopHost"/> runs its loop.</summary>
public sealed record HostSettings
{
    /// <summary>How the window opens.</summary>
    public WindowSettings Window { get; init; } = new();

    /// <summary>Longest frame the clock is advanced by, in seconds: a stall (window drag, first frame) does not become a jump.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>When positive, every frame advances the clock by exactly this, whatever the wall clock says (repeatable runs).</summary>
    public float FixedFrameTime { get; init; }

    /// <summary>
    /// Show each frame only after the next frame's callback has run, so the game's update overlaps the
    /// driver drawing the last frame (a software rasteriser draws on other threads). Costs one frame of latency.
    /// </summary>
    public bool OverlapFrames { get; init; }

    /// <summary>Frames to run before stopping; 0 runs until the window closes.</summary>
    public int FrameLimit { get; init; }

    /// <summary>When set, the last frame of a limited run is saved here as a PNG; a failure is left in <see cref="DesktopBackend.ScreenshotError"/> for the caller to report.</summary>
    public string? FinalScreenshotPath { get; init; }

    /// <summary>Key that saves a screenshot into <see cref="ScreenshotFolder"/>; null disables it.</summary>
    public KeyboardKey? ScreenshotKey { get; init; } = KeyboardKey.F12;

    /// <summary>Folder the screenshot key saves into, relative to the working folder; default "screenshots".</summary>
    public string ScreenshotFolder { get; init; } = "screenshots";

    /// <summary>F11 and Alt+Enter switch between fullscreen and the window.</summary>
    public bool FullscreenKeys { get; init; } = true;

    /// <summary>Key that closes the window; null leaves only the window's close button.</summary>
    public KeyboardKey? ExitKey { get; init; } = KeyboardKey.Escape;
}
