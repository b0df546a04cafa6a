/*
 * Feeds thousands of damaged replays to ReplayReader and checks that each one is read or refused
 * cleanly. One good recording is made up front, Mutate derives every case from it, and the reader
 * runs under tight limits. One random generator serves all cases in turn, so a case depends on the
 * draws of those before it.
 */
using System.Diagnostics;
using BattleCore.Demo.Replays;
using Xunit.Abstractions;

namespace BattleCore.Demo.Tests.Replays;

/// <summary>
/// A recorded replay, damaged case after case from a fixed seed (bit flips, cuts, inserts, counts and options
/// overwritten with extremes, half of them with a fresh checksum so the checks past it are reached): each
/// case reads as a replay or gets one reason, never an exception or a hang; the few that still read are
/// played. Run long with BATTLECORE_REPLAY_FUZZ_CASES=200000.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ReplayFuzzTests(ITestOutputHelper output)
{
    public const int Seed = 2512;

    [Fact]
    public void DamagedReplays_ReadOrGiveOneReason_AndThoseThatReadPlay()
    {
        // A value that is missing, not a number, zero or negative falls back to 3000 cases.
        var cases = int.TryParse(Environment.GetEnvironmentVariable("BATTLECORE_REPLAY_FUZZ_CASES"), out var n) && n > 0 ? n : 3000;
        var good = Fixtures.Replays.Record(125, source: Fixtures.Replays.Player()).ToBytes();
        var random = new Random(Seed);
        // The low step limit bounds the battles played below: a damaged step count above 2000 is
        // refused, however valid the rest is.
        var limits = new ReplayLimits { MaxBytes = 1 << 16, MaxSteps = 2000 };
        var (read, refused, played) = (0, 0, 0);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases; i++)
        {
            var bytes = Mutate(good, random);
            Replay? replay;
            ReplayOutcome? failure;
            try
            {
                replay = ReplayReader.Parse("fuzz.bcr", bytes, limits, out failure);
            }
            catch (Exception e)
            {
                // The bytes go into the message so that the case can be repeated without running
                // all those before it.
                throw new Xunit.Sdk.XunitException($"case {i} (seed {Seed}) threw {e.GetType().Name}: {e.Message}; bytes {Convert.ToHexString(bytes)}");
            }

            if (replay is null)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(failure!.Reason), $"case {i} was refused with no reason");
                Assert.DoesNotContain('\n', failure.ToText());
                continue;
            }

            read++;
            // Playing costs a whole battle, so only the first three replays that read are played.
            if (played < 3)
            {
                played++;
                var outcome = ReplayRuns.Play(replay, "fuzz.bcr");
                // Damage may well change the battle, so a differing hash is accepted here; only a
                // refusal is not.
                Assert.NotEqual(ReplayStatus.Refused, outcome.Status);
            }
        }

        output.WriteLine($"{cases} cases in {clock.ElapsedMilliseconds} ms: {read} read ({played} played), {refused} refused");
        // Guards the test itself: if most cases still read, the edits would hardly reach the
        // reader's checks.
        Assert.True(refused > cases / 2, $"only {refused} of {cases} damaged files were refused");
    }

    /// <summary>
    /// Applies one to three edits to a copy, so the good bytes stay the same for the next case.
    /// </summary>
    private static byte[] Mutate(byte[] good, Random random)
    {
        var b = good.ToList();
        var edits = 1 + random.Next(3);
        for (var e = 0; e < edits; e++)
        {
            // An earlier cut may have removed everything, and the edits below need at least one
            // byte to index.
            if (b.Count == 0)
            {
                b.Add((byte)random.Next(256));
            }

            switch (random.Next(5))
            {
                case 0:
                    var at = random.Next(b.Count);
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // Can keep anything from nothing to the whole list.
                    var keep = random.Next(b.Count + 1);
                    b.RemoveRange(keep, b.Count - keep);
                    break;
                case 2:
                    // Adds 1 to 23 random bytes, possibly after the last one.
                    b.InsertRange(random.Next(b.Count + 1), Enumerable.Range(0, random.Next(1, 24)).Select(_ => (byte)random.Next(256)));
                    break;
                // Takes the draws 3 and 4, so overwriting comes up twice as often as each other
                // edit.
                default:
                    // A count or option field overwritten with an extreme.
                    if (b.Count >= 4)
                    {
                        // Leaves room for four bytes: with exactly four in the list, the only
                        // start is 0.
                        var where = random.Next(b.Count - 3);
                        var value = random.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => -1, _ => random.Next() };
                        var v = BitConverter.GetBytes(value);
                        for (var j = 0; j < 4; j++)
                        {
                            b[where + j] = v[j];
                        }
                    }

                    break;
            }
        }

        var bytes = b.ToArray();
        // The draw comes before the length test, so each case uses it up whatever its length.
        // Bytes no longer than a checksum have no content to seal and go out as they are.
        return random.Next(2) == 0 && bytes.Length > Replay.ChecksumSize ? Fixtures.Replays.Reseal(bytes) : bytes;
    }
}
