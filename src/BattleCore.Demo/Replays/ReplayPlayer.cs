using BattleCore.Demo.Battle;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Replays;

/// <summary>
/// Plays a replay's frames into the battle, one per step, and compares the state hash at the end of every
/// block of <see cref="Replay.HashEvery"/> steps; it stops at the first block that differs, as every later
/// one would. Allocation-free per step. Main thread only.
/// </summary>
internal sealed class ReplayPlayer(Replay replay, string file) : StepTrack(replay.Options.StepHz)
{
    private Replay.Cursor _cursor = new(replay.Runs);

    public Replay Replay { get; } = replay;

    /// <summary>Set at the first block that differs.</summary>
    public ReplayOutcome? Difference { get; private set; }

    public override IDemoInput Next(in InputFrame live)
    {
        Input.Apply(_cursor.Next());
        return Input;
    }

    public override void Stepped(BattleWorld battle)
    {
        Steps++;
        if (Steps % Replay.HashEvery == 0)
        {
            var recorded = Replay.Hashes[(Steps / Replay.HashEvery) - 1];
            var played = BattleHash.Of(battle, Steps);
            if (played != recorded)
            {
                Difference = Differs(Steps - Replay.HashEvery + 1, Steps, recorded, played);
            }
        }

        Done = Difference is not null || Steps >= Replay.Steps;
    }

    /// <summary>How the replay played, once the run is over.</summary>
    public ReplayOutcome? Outcome { get; private set; }

    public override void End(BattleWorld battle) => Outcome = Finish(battle);

    private ReplayOutcome Finish(BattleWorld battle)
    {
        if (Difference is { } d)
        {
            return d;
        }

        if (Steps < Replay.Steps)
        {
            return new ReplayOutcome(file, ReplayStatus.Stopped) { Steps = Replay.Steps, Played = Steps };
        }

        var final = BattleHash.Of(battle, Steps);
        if (final != Replay.FinalHash)
        {
            // The steps after the last whole block, or the last block again if the hash moved after it.
            var first = (Steps % Replay.HashEvery == 0 ? Steps - Replay.HashEvery : Steps - (Steps % Replay.HashEvery)) + 1;
            return Differs(first, Steps, Replay.FinalHash, final);
        }

        return new ReplayOutcome(file, ReplayStatus.Matched) { Steps = Steps, Played = Steps, RecordedHash = final, PlayedHash = final };
    }

    private ReplayOutcome Differs(int first, int last, ulong recorded, ulong played) => new(file, ReplayStatus.Differs)
    {
        Steps = Replay.Steps,
        Played = Steps,
        FirstStep = first,
        LastStep = last,
        RecordedHash = recorded,
        PlayedHash = played,
    };
}
