/*
 * Plays a hundred short battles in one process and checks that they neither pile up memory nor
 * influence each other. Play runs them through DemoRunner and reads one state hash per battle from
 * the output, while a callback samples the heap after chosen battles. Single battles are then
 * replayed by seed, in this process and in a new one, and must give the same hashes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;

namespace BattleCore.Demo.Tests;

public class ManyBattlesTests
{
    private const uint FirstSeed = 5;
    private const int Battles = 100;
    private const int Frames = 60;

    private static readonly SceneOptions Headless = new() { StepSeconds = 1.0 / 60, RestartWhenOver = true, ExpectedFrames = Frames };

    /// <summary>
    /// Returns the hashes in the order printed; only sixteen lower-case hex digits followed by a
    /// comma count as one.
    /// </summary>
    private static string[] Hashes(string output) =>
        Regex.Matches(output, "hash=([0-9a-f]{16}),").Select(m => m.Groups[1].Value).ToArray();

    /// <summary>
    /// The callback gets the battle's index and the writer, because Heap has to subtract the text
    /// collected so far.
    /// </summary>
    private static string[] Play(uint seed, int battles, Action<int, StringWriter>? afterBattle = null)
    {
        var output = new StringWriter();
        var settings = new BattleSettings { Seed = seed, Autopilot = true };
        Assert.Equal(0, DemoRunner.Battles(settings, Headless, battles, Frames, 1f / 60, output, i => afterBattle?.Invoke(i, output)));
        return Hashes(output.ToString());
    }

    // The managed heap after a full collection, less the summary lines the writer keeps (two bytes a character).
    private static long Heap(StringWriter output) => GC.GetTotalMemory(forceFullCollection: true) - (output.GetStringBuilder().Capacity * 2L);

    [Fact]
    public void HundredBattlesInOneProcess_KeepTheHeapFlat_AndEachPlaysAsItWouldAlone_InEitherOrder()
    {
        long settled = 0;
        long last = 0;
        var hashes = Play(FirstSeed, Battles, (i, output) =>
        {
            // Indices start at 0, so this is after the twentieth battle, when what is allocated
            // only once has had time to settle.
            if (i == 19)
            {
                settled = Heap(output);
            }
            else if (i == Battles - 1)
            {
                last = Heap(output);
            }
        });

        Assert.Equal(Battles, hashes.Length);
        // Battle k plays seed FirstSeed + k, so a repeated hash would mean that two seeds led to
        // the same battle.
        Assert.Equal(Battles, hashes.Distinct().Count());

        // Eighty more battles leave the heap where twenty left it: a kilobyte a battle kept would be 80 KB.
        Assert.True(Math.Abs(last - settled) < 64_000, $"The heap grew by {last - settled:N0} bytes from battle 20 to battle {Battles}.");

        // The same seeds again, one at a time and backwards: every battle plays as in the long run.
        foreach (var k in new[] { 99, 37, 0 })
        {
            // Index 99 is seed 104, played here as the only battle of its run.
            Assert.Equal(hashes[k], Assert.Single(Play(FirstSeed + (uint)k, 1)));
        }

        // And as a fresh process plays it.
        foreach (var k in new[] { 0, 64 })
        {
            Assert.Equal(hashes[k], Assert.Single(Hashes(FreshProcess(FirstSeed + (uint)k))));
        }
    }

    private static string FreshProcess(uint seed)
    {
        var demo = typeof(DemoProgram).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(demo)!,
        };
        // Frame count, seed and step rate must match those of Play, or the hashes could not be
        // compared.
        foreach (var arg in new[] { demo, "--headless", "--frames", $"{Frames}", "--seed", $"{seed}", "--fixed-step", "60" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the child runs; a pipe left to fill up would block the child
        // and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "The demo did not finish within two minutes.");
        Assert.True(process.ExitCode == 0, error.Result);
        return output.Result;
    }
}
