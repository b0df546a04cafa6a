/*
 * Takes log lines under one lock, so that several threads may write at once, and keeps counts that
 * go on after the stored lines reach their limit.
 */
using BattleCore.Engine.Services;

namespace BattleCore.Tests.Soak;

/// <summary>Counts log lines by level and keeps only the first few, so a long run's log costs no memory.</summary>
public sealed class CountingLogSink : ILogSink
{
    private const int Kept = 8;

    private readonly object _gate = new();
    private readonly List<string> _first = new(Kept);

    public int Warnings { get; private set; }

    public int Errors { get; private set; }

    public IReadOnlyList<string> First
    {
        get
        {
            lock (_gate)
            {
                // A copy is handed out, so a reader can enumerate it while Write still adds lines.
                return _first.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == LogLevel.Warning)
            {
                Warnings++;
            }
            else if (level == LogLevel.Error)
            {
                Errors++;
            }

            // Lines of every level take up these places, not just warnings and errors.
            if (_first.Count < Kept)
            {
                _first.Add(level + ": " + message);
            }
        }
    }
}
