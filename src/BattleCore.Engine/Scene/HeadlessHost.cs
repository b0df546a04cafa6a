using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Scene;

/// <summary>
/// Runs the engine's frame loop without a window, for headless runs and tests: each frame ticks
/// <see cref="FrameLoop"/> by a fixed frame time, calls the frame callback as the game's update step
/// (<see cref="FrameLoop.GameUpdate"/>) and presents the queued frame on the backend. Main thread only.
/// </summary>
public sealed class HeadlessHost
{
    private Action? _onFrame;
    private bool _closeRequested;

    // Made once: a method group turned into a handler is a new delegate at every subscription and removal.
    private readonly Action _gameUpdate;
    private readonly Action _present;

    /// <summary>A host advancing the clock by <paramref name="frameTime"/> seconds a frame; throws when it is negative, infinite or not a number.</summary>
    public HeadlessHost(IRenderBackend backend, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (!(frameTime >= 0f) || float.IsInfinity(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "The frame time must be a finite number of seconds, 0 or more.");
        }

        Backend = backend;
        FrameSeconds = frameTime;
        _gameUpdate = GameUpdate;
        _present = Present;
    }

    /// <summary>The backend that receives each presented frame; the caller keeps owning it.</summary>
    public IRenderBackend Backend { get; }

    /// <summary>Seconds each frame advances the clock by.</summary>
    public float FrameSeconds { get; }

    /// <summary>Frames presented by <see cref="Run"/> so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when <see cref="RequestClose"/> is called.</summary>
    public void Run(int frames, Action onFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentNullException.ThrowIfNull(onFrame);
        HostMode.RunningAsGame = true;
        HostMode.BindMainThread();
        _closeRequested = false;
        _onFrame = onFrame;
        FrameLoop.GameUpdate += _gameUpdate;
        FrameLoop.FramePresented += _present;
        try
        {
            for (var i = 0; i < frames && !_closeRequested; i++)
            {
                FrameLoop.Tick(FrameSeconds);
            }
        }
        finally
        {
            FrameLoop.GameUpdate -= _gameUpdate;
            FrameLoop.FramePresented -= _present;
            _onFrame = null;
        }
    }

    private void GameUpdate() => _onFrame!();

    private void Present()
    {
        Graphics.Graphics.PresentFrame(Backend);
        FrameCount++;
    }
}
