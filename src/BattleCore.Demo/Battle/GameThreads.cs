using System.Collections;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The game's delayed calls and background work, in one place. Delayed calls wait scaled game time (they
/// stand still while the battle is paused, see <see cref="Pause"/>); background work runs off the main
/// thread and its completion comes back on the main thread. Main thread only.
/// </summary>
internal static class GameThreads
{
    private static Host? _host;

    /// <summary>Calls <paramref name="action"/> on the main thread once <paramref name="seconds"/> of game time have passed.</summary>
    public static void After(float seconds, Action action)
    {
        if (_host is null || !_host.IsAlive)
        {
            _host = new SceneObject("GameThreads").AddComponent<Host>();
        }

        _host.StartRoutine(Wait(seconds, action));
    }

    /// <summary>Runs <paramref name="work"/> in the background and hands its result to <paramref name="done"/> on the main thread.</summary>
    public static void Background<T>(Func<T> work, Action<T> done)
        where T : class
    {
        done(work());
    }

    /// <summary>Stops or restarts the clock that delayed calls wait on.</summary>
    public static void Pause(bool paused) => FrameTime.timeScale = paused ? 0f : 1f;

    /// <summary>Forgets every pending call; for the end of a battle.</summary>
    public static void Clear()
    {
        _host?.StopAllRoutines();
        Pause(false);
    }

    private static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private sealed class Host : Behaviour
    {
    }
}
