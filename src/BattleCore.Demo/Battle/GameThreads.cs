using BattleCore.Engine.Services;
using GameSystems;
using GameThreading;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The game's delayed calls and background work, in one place: delayed calls belong to the battle under way
/// and wait on the game clock (at the battle's speed; still while the battle is paused or a service's
/// screen hides the game); background work goes to a task runner, and its result comes back on the main
/// thread through the dispatcher. Main thread only.
/// </summary>
internal static class GameThreads
{
    private static readonly ThreadRuner Runner = new();
    private static int s_inFlight;

    /// <summary>Calls <paramref name="action"/> once <paramref name="seconds"/> of battle time have passed; a call still waiting when the battle ends never runs.</summary>
    public static void After(float seconds, Action action) =>
        (BattleSession.Current ?? throw new InvalidOperationException("Delayed calls of the battle need a battle under way.")).After(seconds, action);

    /// <summary>Runs <paramref name="work"/> on a worker thread and hands its result to <paramref name="done"/> on the main thread.</summary>
    public static void Background<T>(Func<T> work, Action<T> done)
        where T : class
    {
        // The dispatcher must exist before a worker looks for it.
        _ = ThreadManager.Instance;
        Interlocked.Increment(ref s_inFlight);
        Runner.Task(() => Counted(work))
            .OnComplete(result => done((T)result!))
            .OnError(e => Log.Error($"Background work of the battle failed: {e.Message}"))
            .Start();
    }

    /// <summary>
    /// Waits until background work started so far has finished, so that a battle ending leaves no result on
    /// its way to the next one; gives up after <paramref name="timeoutMs"/> with a warning.
    /// </summary>
    public static void WaitForBackground(int timeoutMs = 5000)
    {
        if (!SpinWait.SpinUntil(() => Volatile.Read(ref s_inFlight) == 0, timeoutMs))
        {
            Log.Warning($"Background work of the battle still ran {timeoutMs} ms after the battle ended; its result is dropped.");
        }
    }

    private static object? Counted<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        finally
        {
            Interlocked.Decrement(ref s_inFlight);
        }
    }
}
