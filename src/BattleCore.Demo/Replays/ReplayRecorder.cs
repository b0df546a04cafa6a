using BattleCore.Demo.Battle;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Replays;

/// <summary>
/// Writes down a battle as it is played: the frame each step read, kept as runs of equal frames, and the
/// state hash every <see cref="Replay.HashEvery"/> steps. Its buffers are sized for the expected length up
/// front and grow by doubling, so a warm step allocates nothing. Main thread only.
/// </summary>
internal sealed class ReplayRecorder(ReplayOptions options, int expectedSteps, int maxSteps) : StepTrack(options.StepHz)
{
    private InputRun[] _runs = new InputRun[256];
    private int _runCount;
    private ulong[] _hashes = new ulong[(Math.Min(expectedSteps, maxSteps) / Replay.HashEvery) + 1];
    private int _hashCount;

    public ReplayOptions Options { get; } = options;

    public int MaxSteps { get; } = maxSteps;

    public override IDemoInput Next(in InputFrame live)
    {
        Input.Apply(live);
        return Input;
    }

    public override void Stepped(BattleWorld battle)
    {
        var frame = Input.Current;
        if (_runCount > 0 && _runs[_runCount - 1].Frame == frame)
        {
            _runs[_runCount - 1].Length++;
        }
        else
        {
            Append(ref _runs, _runCount++, new InputRun(1, frame));
        }

        Steps++;
        if (Steps % Replay.HashEvery == 0)
        {
            Append(ref _hashes, _hashCount++, BattleHash.Of(battle, Steps));
        }

        Done = Steps >= MaxSteps;
    }

    /// <summary>The replay of the steps played, once the run is over.</summary>
    public Replay? Replay { get; private set; }

    public override void End(BattleWorld battle) => Replay = new Replay
    {
        Options = Options,
        Steps = Steps,
        Runs = _runs.AsSpan(0, _runCount).ToArray(),
        Hashes = _hashes.AsSpan(0, _hashCount).ToArray(),
        FinalHash = BattleHash.Of(battle, Steps),
    };

    private static void Append<T>(ref T[] items, int index, T item)
    {
        if (index == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[index] = item;
    }
}
