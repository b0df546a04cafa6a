namespace BattleCore.Engine.Graphics;

/// <summary>
/// Presents the engine's frames. A frame is <see cref="BeginFrame"/>, <see cref="Present"/>,
/// <see cref="EndFrame"/>, in that order; <see cref="Graphics.PresentFrame"/> runs all three. Main thread only.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>What the last finished frame presented.</summary>
    RenderStats lastFrameStats { get; }

    /// <summary>Frames finished since the backend was made.</summary>
    long framesPresented { get; }

    /// <summary>Starts a frame and its counts; <see cref="lastFrameStats"/> keeps the previous frame until <see cref="EndFrame"/>.</summary>
    void BeginFrame();

    /// <summary>Draws the frame's recorded draws (through <see cref="Camera.main"/>), then the lines, then the HUD.</summary>
    void Present(DrawList draws, DebugLines lines, HudText hud);

    /// <summary>Finishes the frame: shows it (a window) and moves its counts to <see cref="lastFrameStats"/>.</summary>
    void EndFrame();

    /// <summary>Saves the next finished frame as a PNG at <paramref name="path"/>; a backend without pixels ignores it.</summary>
    void RequestScreenshot(string path);
}
