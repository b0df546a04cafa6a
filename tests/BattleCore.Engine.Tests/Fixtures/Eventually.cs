using System.Diagnostics;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>Bounded waits for work on other threads: no timing is asserted, only that it ends.</summary>
public static class Eventually
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Runs <paramref name="step"/> (a frame, say) until <paramref name="done"/> holds or patience runs out.</summary>
    public static bool Until(Func<bool> done, Action? step = null, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = patience ?? Patience;
        while (!done())
        {
            if (clock.Elapsed > limit)
            {
                return false;
            }

            step?.Invoke();
            Thread.Sleep(5);
        }

        return true;
    }
}
