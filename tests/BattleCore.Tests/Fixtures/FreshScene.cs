using BattleCore.Engine.Scene;

namespace BattleCore.Tests.Fixtures;

/// <summary>Starts and ends a test with an empty scene, a fresh frame clock, no frame handlers and the engine running as a game.</summary>
public abstract class FreshScene : IDisposable
{
    protected FreshScene() => Reset();

    public void Dispose()
    {
        TearDown();
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ticks the frame loop <paramref name="frames"/> times by <paramref name="seconds"/>.</summary>
    protected static void Tick(int frames = 1, float seconds = 0.25f)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Tick(seconds);
        }
    }

    /// <summary>Runs first when the test ends, for what a derived fixture must put back.</summary>
    protected virtual void TearDown()
    {
    }

    private static void Reset()
    {
        Scene.Clear();
        FrameLoop.ClearHandlers();
        FrameTime.Reset();
        HostMode.RunningAsGame = true;
    }
}
