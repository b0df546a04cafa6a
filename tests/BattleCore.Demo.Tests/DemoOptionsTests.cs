using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;

namespace BattleCore.Demo.Tests;

public class DemoOptionsTests
{
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "10000001")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "-1")]
    [InlineData("--seed", "4294967296")]
    [InlineData("--fast")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--enemies", "20001")]
    [InlineData("--enemies", "200000")]
    [InlineData("--stress", "50001")]
    [InlineData("--stress", "0")]
    [InlineData("--sprites", "2000000000")]
    [InlineData("--bench")]
    [InlineData("--fixed-step", "5")]
    [InlineData("--width", "10")]
    [InlineData("--screenshot", "")]
    [InlineData("--content", "")]
    [InlineData("--data", " ")]
    [InlineData("--safe-area", "top=x")]
    [InlineData("--safe-area", "middle=4")]
    [InlineData("--stats", "loud")]
    [InlineData("--stats")]
    public void BadOptions_AreOneLineWithTheUsage_AndExitCode2(params string[] args)
    {
        var (code, output, error) = DemoRun.Program(args);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.DoesNotContain('\n', error);
        Assert.Contains("usage: BattleCore.Demo", error);
        Assert.DoesNotContain("   at ", error);
        var option = Array.Find(args, a => a.StartsWith("--", StringComparison.Ordinal) && a != "--headless")!;
        Assert.Contains(option, error);
    }

    [Theory]
    [InlineData("0", 0u)]
    [InlineData("2147483648", 2147483648u)]
    [InlineData("3000000000", 3000000000u)]
    [InlineData("4294967295", 4294967295u)]
    public void Seed_TakesTheWholeUnsignedRange(string text, uint seed)
    {
        Assert.Equal(seed, DemoOptionsParser.Parse(new[] { "--seed", text }).Seed);
    }

    [Theory]
    [InlineData("--enemies", "20000")]
    [InlineData("--stress", "50000")]
    public void TheStatedMaximum_IsAccepted(string option, string value)
    {
        DemoOptionsParser.Parse(new[] { option, value });
    }

    [Fact]
    public void Options_HaveDefaults_AndReadTheirValues()
    {
        var d = DemoOptionsParser.Parse(Array.Empty<string>());
        Assert.Equal((1280, 720, 1u, false, (int?)null, 600, (int?)null, true), (d.Width, d.Height, d.Seed, d.Headless, d.Frames, d.Enemies, d.Stress, d.OverlapFrames));

        var o = DemoOptionsParser.Parse(new[] { "--headless", "--frames", "30", "--seed", "9", "--stress", "100", "--fixed-step", "120", "--safe-area", "top=80,bottom=40", "--autopilot" });
        Assert.Equal((true, (int?)30, 9u, (int?)100, (int?)120, "top=80,bottom=40", true), (o.Headless, o.Frames, o.Seed, o.Stress, o.FixedStep, o.SafeArea, o.Autopilot));
        Assert.Equal(new BattleCore.Engine.UI.SafeAreaInsets(80, 40, 0, 0), BattleCore.Engine.UI.SafeAreaInsets.Parse(o.SafeArea!));
    }

    [Theory]
    [InlineData(new string[0], false, false, "Panel")]
    [InlineData(new[] { "--no-sound", "--stats", "graph" }, true, false, "Graph")]
    [InlineData(new[] { "--no-hot-reload", "--stats", "off" }, false, true, "Off")]
    public void SoundReloadAndStats_AreOnAndShownUnlessAskedOtherwise(string[] args, bool noSound, bool noReload, string stats)
    {
        var o = DemoOptionsParser.Parse(args);
        Assert.Equal((noSound, noReload, Enum.Parse<StatsMode>(stats)), (o.NoSound, o.NoHotReload, DemoOptionsParser.StatsMode(o)));
    }

    [Fact]
    public void Help_ListsEveryOptionWithItsDefault_AndSaysWhatSeedZeroPlays()
    {
        var (code, output, error) = DemoRun.Program("--help");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        foreach (var option in new[] { "--width", "--height", "--seed", "--content", "--data", "--headless", "--frames", "--screenshot", "--stress", "--fixed-step", "--safe-area", "--autopilot", "--enemies" })
        {
            Assert.Contains(option, output);
        }

        Assert.Contains("(Default: 1280)", output);
        Assert.Contains("seed 0 plays the battle of seed 1", output);
        Assert.Contains("Default: until the window closes", output);
        foreach (var key in new[] { "--no-sound", "--no-hot-reload", "--stats", "F3 ", "F1 ", "F12 " })
        {
            Assert.Contains(key, output);
        }
    }
}
