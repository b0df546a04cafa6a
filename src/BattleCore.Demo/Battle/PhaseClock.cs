using System.Diagnostics;
using BattleCore.Engine.Ecs;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Times one stretch of a system group: <see cref="Begin"/> and <see cref="End"/> are systems placed around
/// it, so the HUD can split a frame's update into the physics and the rest. Main thread only.
/// </summary>
internal sealed class PhaseClock
{
    private long _start;

    public PhaseClock()
    {
        Begin = new Mark(this, begin: true);
        End = new Mark(this, begin: false);
    }

    public IRunSystem Begin { get; }

    public IRunSystem End { get; }

    /// <summary>Milliseconds of the stretch in the last frame.</summary>
    public double LastMs { get; private set; }

    private sealed class Mark(PhaseClock clock, bool begin) : IRunSystem
    {
        public void Run(SystemGroup systems)
        {
            var now = Stopwatch.GetTimestamp();
            if (begin)
            {
                clock._start = now;
            }
            else
            {
                clock.LastMs = (now - clock._start) * 1000.0 / Stopwatch.Frequency;
            }
        }
    }
}
