/*
 * Records battles and plays them back, checking that an untouched replay matches and that a
 * changed one is reported at the right steps. Hashes are kept per block of 60 steps, with a final
 * hash for the end, and ReplayRuns.Play compares them as it goes. Further tests take a recording
 * through the command line, compare StepInput with live input, walk the run cursor and write back
 * what was read.
 */
using System.Buffers.Binary;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Tests.Replays;

public class ReplayPlaybackTests
{
    [Fact]
    public void ABattleSomebodyPlayed_PlaysBackToEveryRecordedHash_FromItsFileBytes()
    {
        var replay = Fixtures.Replays.Record(330, source: Fixtures.Replays.Player());

        // Walking, the pause, the speed-up, the autopilot and the restart each start a new run of frames.
        Assert.InRange(replay.Runs.Length, 8, 40);
        // Runs are stretches of equal input, so their lengths must add up to the steps recorded.
        Assert.Equal(330, replay.Runs.Sum(r => r.Length));
        // 330 steps hold five full blocks of 60; the last 30 steps are covered by the final hash.
        Assert.Equal(5, replay.Hashes.Length);

        var read = ReplayReader.Parse("played.bcr", replay.ToBytes(), ReplayLimits.Default, out var failure);
        Assert.Null(failure);
        var outcome = ReplayRuns.Play(read!, "played.bcr");
        Assert.Equal(ReplayStatus.Matched, outcome.Status);
        Assert.Equal(replay.FinalHash, outcome.PlayedHash);
    }

    [Fact]
    public void ChangedInput_DiffersInTheFirstBlockItReaches_NamingBothHashes()
    {
        var replay = Fixtures.Replays.Record(300, source: Fixtures.Replays.Player());

        // The walk to the right from step 11 becomes a walk to the left: block 1 (steps 1-60) already differs.
        var runs = replay.Runs.ToArray();
        var walk = Array.FindIndex(runs, r => r.Frame.IsHeld((int)DemoAction.WalkRight));
        // The frame carries buttons and axis separately, so both are turned round to make a
        // consistent walk to the left.
        runs[walk] = runs[walk] with { Frame = runs[walk].Frame.WithHeld((int)DemoAction.WalkRight, false).WithHeld((int)DemoAction.WalkLeft, true).WithAxis(0, -1f) };
        // Keeps the hashes of the original walk, so playback compares the new input with the old
        // battle.
        var outcome = ReplayRuns.Play(new Replay { Options = replay.Options, Steps = replay.Steps, Runs = runs, Hashes = replay.Hashes, FinalHash = replay.FinalHash }, "left.bcr");

        Assert.Equal(ReplayStatus.Differs, outcome.Status);
        Assert.Equal((1, 60), (outcome.FirstStep, outcome.LastStep));
        Assert.Equal(replay.Hashes[0], outcome.RecordedHash);
        Assert.NotEqual(outcome.RecordedHash, outcome.PlayedHash);
        // Playing stops at the end of the block that differs, not after all 300 steps.
        Assert.Equal(60, outcome.Played);
        Assert.Contains($"left.bcr: differs in steps 1-60 (block 1): recorded hash={replay.Hashes[0]:x16}, played hash={outcome.PlayedHash:x16}", outcome.ToText());
    }

    /// <summary>
    /// Block 2, counted from 0, is steps 121 to 180. A block of -1 selects the final hash, which
    /// answers for steps 241 to 250 after four full blocks.
    /// </summary>
    [Theory]
    [InlineData(2, 121, 180)]
    [InlineData(-1, 241, 250)]
    public void AWrongRecordedHash_IsReportedAsItsBlock(int block, int first, int last)
    {
        var replay = Fixtures.Replays.Record(250);
        var hashes = replay.Hashes.ToArray();
        var final = replay.FinalHash;
        if (block >= 0)
        {
            // One flipped bit is enough to make the hash wrong while the battle itself stays the
            // same.
            hashes[block] ^= 1;
        }
        else
        {
            final ^= 1;
        }

        var outcome = ReplayRuns.Play(new Replay { Options = replay.Options, Steps = 250, Runs = replay.Runs, Hashes = hashes, FinalHash = final }, "x.bcr");

        Assert.Equal(ReplayStatus.Differs, outcome.Status);
        Assert.Equal((first, last), (outcome.FirstStep, outcome.LastStep));
    }

    [Fact]
    public void AHeadlessRecording_EndsInTheHashOfThePlainHeadlessRun()
    {
        using var folder = new DemoRun.TempFolder();
        var file = folder.File("run.bcr");
        var (code, output, _) = DemoRun.Program("--headless", "--frames", "240", "--seed", "4", "--record", file);
        Assert.Equal(0, code);
        Assert.StartsWith("Recording at a fixed step of 60 Hz (no --fixed-step given).", output);
        // Recording chose 60 Hz by itself, so the plain run must be told the same step for the
        // hashes to agree.
        var (_, plain, _) = DemoRun.Program("--headless", "--frames", "240", "--seed", "4", "--fixed-step", "60");
        var hash = System.Text.RegularExpressions.Regex.Match(plain, "hash=([0-9a-f]{16}),").Groups[1].Value;
        Assert.EndsWith($"hash={hash}", output);

        var (replayed, line, _) = DemoRun.Program("--headless", "--replay", file);
        Assert.Equal(0, replayed);
        Assert.EndsWith($"run.bcr: matched, 240 steps, hash={hash}", line);
    }

    [Fact]
    public void ReplayFrames_ReadAsTheLiveInputReadThem()
    {
        var live = new DemoInput(new ScriptedInputSource().Hold(Key.P, 1, 3).Hold(Key.A, 0, 4, 1f));
        var step = new StepInput();
        for (var frame = 0; frame < 5; frame++)
        {
            live.Update();
            // Only the current frame is handed over, so StepInput has to work out what was pressed
            // from the frames it has seen. Five frames take in P going down, being held and coming
            // up.
            step.Apply(live.Map.Current);
            Assert.Equal(live.Pressed(DemoAction.Pause), step.Pressed(DemoAction.Pause));
            Assert.Equal(live.Move, step.Move);
        }
    }

    [Fact]
    public void Cursor_PlaysTheRunsInOrder_ThenNothing()
    {
        var a = new InputFrame(1, 0, 0, 0, 0);
        var b = new InputFrame(2, 0, 0, 0, 0);
        var cursor = new Replay.Cursor([new InputRun(2, a), new InputRun(1, b)]);
        // Two steps of a, one of b, and from then on an empty frame rather than an exception.
        Assert.Equal([a, a, b, default], new[] { cursor.Next(), cursor.Next(), cursor.Next(), cursor.Next() });
    }

    [Fact]
    public void TheSameBytes_ComeOutOfWritingWhatWasRead()
    {
        // Options away from their usual values, so that one lost or swapped in the file shows in
        // the comparison below.
        var bytes = Fixtures.Replays.Record(61, new BattleSettings { Seed = 9, Stress = 50, MaxEnemies = 70 }).ToBytes();
        var read = ReplayReader.Parse("a", bytes, ReplayLimits.Default, out _)!;
        Assert.Equal(bytes, read.ToBytes());
        Assert.Equal(new ReplayOptions(9, 60, 70, 50, false, true), read.Options);
        // The option fields take 15 bytes, and the step count follows them.
        Assert.Equal(61, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Fixtures.Replays.OptionsAt(bytes) + 15)));
    }
}
