/*
 * Runs the replay options of the demo's command line and checks exit codes and printed lines.
 * Tests that need replays record short battles into a temporary folder, then pass the names as
 * arguments or on standard input. The codes expected are 0 when all replays match, 1 when one is
 * refused, and 2 when the options themselves are not accepted. ReplayBatch.ReadList, which splits
 * a list into names, is also tested directly.
 */
using System.Text.Json;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Tests.Fixtures;

namespace BattleCore.Demo.Tests.Replays;

public class ReplayCommandTests
{
    [Fact]
    public void VerifyingMany_GivesALineEachInOrder_ASummary_AndExit1WhenAnyIsNotAMatch()
    {
        using var folder = new DemoRun.TempFolder();
        var (a, b, bad) = (folder.File("a.bcr"), folder.File("b.bcr"), folder.File("bad.bcr"));
        Fixtures.Replays.Record(120, source: Fixtures.Replays.Player()).Save(a);
        Fixtures.Replays.Record(70, new Battle.BattleSettings { Seed = 8, Stress = 200 }).Save(b);
        // The first 40 bytes keep the header intact, so the file is recognised as a replay and
        // refused as truncated.
        File.WriteAllBytes(bad, File.ReadAllBytes(a)[..40]);

        var (code, output, _) = DemoRun.Program("--verify", a, b, a);
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        // Three result lines and the summary; a line break after the summary would make a fifth,
        // empty entry.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith($"{a}: matched, 120 steps", lines[0]);
        Assert.StartsWith($"{b}: matched, 70 steps", lines[1]);
        // The same file given twice gets its full line twice.
        Assert.Equal(lines[0], lines[2]);
        Assert.Matches("^verified 3 replays in .* 3 matched, 0 differ, 0 refused", lines[3]);

        (code, output, _) = DemoRun.Program("--verify", a, bad, "--json");
        Assert.Equal(1, code);
        lines = output.Split('\n');
        Assert.Equal("matched", JsonDocument.Parse(lines[0]).RootElement.GetProperty("status").GetString());
        var refused = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(("refused", bad), (refused.GetProperty("status").GetString(), refused.GetProperty("file").GetString()));
        Assert.StartsWith("truncated", refused.GetProperty("reason").GetString());
        Assert.Equal(1, JsonDocument.Parse(lines[2]).RootElement.GetProperty("refused").GetInt32());
    }

    [Fact]
    public void WorkerProcesses_GiveTheLinesOneProcessGives_InTheOrderGiven()
    {
        using var folder = new DemoRun.TempFolder();
        var files = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var f = folder.File($"r{i}.bcr");
            // Lengths of 60, 67, 74, 81 and 88 steps and different seeds make every result line
            // distinct, so a wrong order would show.
            Fixtures.Replays.Record(60 + (i * 7), new Battle.BattleSettings { Seed = (uint)(20 + i) }).Save(f);
            files.Add(f);
        }

        // A refused file in the middle must keep its place among the results, and it makes both
        // runs exit with 1.
        files.Insert(2, folder.File("missing.bcr"));
        var (one, alone, _) = DemoRun.Program(["--verify", .. files]);
        var (three, spread, _) = DemoRun.Program(["--verify", .. files, "--jobs", "3"]);

        Assert.Equal((1, 1), (one, three));
        // The summary is compared separately because it names the number of jobs.
        Assert.Equal(alone.Split('\n')[..^1], spread.Split('\n')[..^1]);
        Assert.Contains("5 matched, 0 differ, 1 refused", spread.Split('\n')[^1]);
        Assert.Contains("3 jobs", spread.Split('\n')[^1]);
    }

    [Fact]
    public void TheListOnStandardInput_IsVerifiedLikeNamesOnTheCommandLine()
    {
        using var folder = new DemoRun.TempFolder();
        var a = folder.File("a.bcr");
        Fixtures.Replays.Record(60).Save(a);
        // Console.In belongs to the whole process, so the reader found here is put back in the
        // finally block.
        var stdin = Console.In;
        // The blank line is not a name, and the repeated name counts again, which gives two
        // replays.
        Console.SetIn(new StringReader($"{a}\n\n{a}\n"));
        try
        {
            var (code, output, _) = DemoRun.Program("--verify", "-");
            Assert.Equal(0, code);
            Assert.Contains("verified 2 replays", output);
        }
        finally
        {
            Console.SetIn(stdin);
        }
    }

    /// <summary>
    /// A line ends at \r\n, \r or \n, and lines that are empty or hold only spaces give no name.
    /// </summary>
    [Theory]
    [InlineData("a.bcr\r\nb.bcr\rc.bcr", 3)]
    [InlineData("a.bcr\n\n  \nb.bcr\n", 2)]
    public void TheListOnStandardInput_SplitsLinesAsReadLineDoes(string text, int names)
    {
        Assert.Equal(names, ReplayBatch.ReadList(new StringReader(text)).Count);
    }

    [Fact]
    public void AListLineWithoutEnd_IsRefusedAtTheNameLimit_NotReadWhole()
    {
        // One character past the limit, after one good name: the message has to count the names
        // already read. The last assertion shows that a name of exactly the limit is accepted.
        var line = new string('x', ReplayBatch.MaxNameLength + 1);
        var error = Assert.Throws<DemoOptionException>(() => ReplayBatch.ReadList(new StringReader($"a.bcr\n{line}")));
        Assert.Contains("after 1 names", error.Message);
        Assert.Contains($"{ReplayBatch.MaxNameLength} characters", error.Message);
        Assert.Single(ReplayBatch.ReadList(new StringReader(new string('y', ReplayBatch.MaxNameLength))));
    }

    /// <summary>
    /// Each row gives part of the expected message, then the arguments that cause it.
    /// </summary>
    [Theory]
    [InlineData("Options '--record', '--replay' and '--verify' each make a run of their own", "--record", "a.bcr", "--replay", "b.bcr")]
    [InlineData("Option '--seed' cannot be given with --replay", "--replay", "a.bcr", "--seed", "3")]
    [InlineData("Option '--fixed-step' cannot be given with --verify", "--verify", "a.bcr", "--fixed-step", "30")]
    [InlineData("Options '--jobs' and '--json' go with --verify", "--headless", "--jobs", "2")]
    [InlineData("Option '--jobs' takes a whole number from 1 to 64; got 0", "--verify", "a.bcr", "--jobs", "0")]
    [InlineData("Option '--record' records one battle", "--headless", "--battles", "3", "--record", "a.bcr")]
    [InlineData("Option '--verify' needs a value", "--headless", "--verify")]
    [InlineData("folder", "--record", "/no/such/folder/a.bcr")]
    public void ReplayOptionsThatCannotGoTogether_AreRefusedInOneLine(string message, params string[] args)
    {
        var (code, _, error) = DemoRun.Program(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void ABadReplayFile_GivesItsLine_AndExit1()
    {
        using var folder = new DemoRun.TempFolder();
        var bad = folder.File("bad.bcr");
        File.WriteAllText(bad, "hello");
        var (code, output, _) = DemoRun.Program("--headless", "--replay", bad);
        Assert.Equal(1, code);
        // Full equality also shows that nothing else is printed for a refused replay.
        Assert.Equal($"{bad}: refused: not a replay (it does not start with \"BCRP\")", output);
    }
}
