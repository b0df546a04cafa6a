using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using GameThreading;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The game's delayed calls and background work, in one place: delayed calls go through the main-thread
/// dispatcher and wait scaled game time (they stand still while the battle is paused, see <see cref="Pause"/>);
/// background work goes to a task runner, and its result comes back on the main thread through the
/// dispatcher. Main thread only.
/// </summary>
internal static class GameThreads
{
    private static readonly ThreadRuner Runner = new();

    /// <summary>Calls <paramref name="action"/> on the main thread once <paramref name="seconds"/> of game time have passed.</summary>
    public static void After(float seconds, Action action) => ThreadManager.Instance.DealyCall(seconds, action);

    /// <summary>Runs <paramref name="work"/> on a worker thread and hands its result to <paramref name="done"/> on the main thread.</summary>
    public static void Background<T>(Func<T> work, Action<T> done)
        where T : class
    {
        // The dispatcher must exist before a worker looks for it.
        _ = ThreadManager.Instance;
        Runner.Task(() => work())
            .OnComplete(result => done((T)result!))
            .OnError(e => Log.Error($"Background work of the battle failed: {e.Message}"))
            .Start();
    }

    /// <summary>Stops or restarts the clock that delayed calls wait on.</summary>
    public static void Pause(bool paused) => FrameTime.timeScale = paused ? 0f : 1f;
}
