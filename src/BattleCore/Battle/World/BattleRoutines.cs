using System.Collections;
using BattleCore.Engine.Scene;

namespace GameSystems;

/// <summary>
/// The behaviour the delayed calls of one battle run on, so that destroying it with the battle stops every
/// call still waiting: none of them reaches the next battle, nor keeps this one's objects alive. Main thread only.
/// </summary>
internal sealed class BattleRoutines : Behaviour
{
    public void After(float seconds, Action action) => StartRoutine(Delayed(seconds, action));

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
