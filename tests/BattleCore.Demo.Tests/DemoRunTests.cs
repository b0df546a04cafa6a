/*
 * Checks the demo's headless run, its option parser and its default content folder. Headless plays
 * a seeded battle while Console.Out is swapped for a buffer, and returns the printed summary.
 * Battle keeps the part of that text that must repeat for a seed, and Figure reads single numbers
 * from it. The tests therefore depend on the summary's wording: the ", update " marker and its
 * "name number" pairs.
 */
using System.Text.RegularExpressions;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Content;
using StbImageSharp;

namespace BattleCore.Demo.Tests;

public class DemoRunTests
{
    /// <summary>
    /// Console.Out belongs to the whole process, so the finally block puts the old writer back even
    /// when the exit code assert throws. Trim drops the closing line break, so a '\n' still present
    /// means a second line.
    /// </summary>
    private static string Headless(uint seed, int frames)
    {
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, DemoRunner.Headless(new BattleScene(new BattleSettings { Seed = seed }), frames));
        }
        finally
        {
            Console.SetOut(console);
        }

        return output.ToString().Trim();
    }

    // The timings at the end of the line differ from run to run; everything before them is the battle.
    private static string Battle(string summary) => summary[..summary.IndexOf(", update ", StringComparison.Ordinal)];

    /// <summary>
    /// Reads the digits after a name: "kills 57" gives 57. A name that is missing from the summary
    /// makes int.Parse throw, so a renamed figure fails the test instead of counting as zero.
    /// </summary>
    private static int Figure(string summary, string name) =>
        int.Parse(Regex.Match(summary, $@"\b{name} (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Headless_PrintsOneLine_AndTheSameSeedPlaysTheSameBattle()
    {
        var first = Headless(7, 120);
        var again = Headless(7, 120);
        var other = Headless(8, 120);

        Assert.DoesNotContain('\n', first);
        Assert.StartsWith("frames 120, seed 7, ", first);
        Assert.Equal(Battle(first), Battle(again));
        Assert.NotEqual(Battle(first), Battle(other));

        // The crowd is kept at its size while bullets hit and monsters fall and are replaced.
        Assert.InRange(Figure(first, "enemies"), 4900, 5000);
        Assert.True(Figure(first, "kills") > 50, first);
        Assert.True(Figure(first, "hits") >= Figure(first, "kills"), first);
        Assert.True(Figure(first, "pairs") > 1000, first);
    }

    /// <summary>
    /// The last row joins two options that are accepted apart from each other; it is the
    /// combination that is refused.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--fast")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void BadOptions_AreRefusedWithTheUsage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DemoOptions.Parse(args));
        Assert.Contains("usage: BattleCore.Demo", e.Message);
    }

    [Fact]
    public void Options_HaveDefaults_AndReadTheirValues()
    {
        Assert.Equal(new DemoOptions(), DemoOptions.Parse(Array.Empty<string>()));
        var o = DemoOptions.Parse(new[] { "--headless", "--frames", "30", "--seed", "9", "--enemies", "100" });
        Assert.Equal((true, 30, 9u, 100), (o.Headless, o.Frames, o.Seed, o.Enemies));
    }

    [Fact]
    public void TheDefaultContentRoot_SitsBesideTheProgram()
    {
        Assert.True(File.Exists(Path.Combine(ContentSettings.DefaultRoot, "Frame", "Hero.asset")), ContentSettings.DefaultRoot);
    }
}
