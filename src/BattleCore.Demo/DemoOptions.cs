using System.Globalization;

namespace BattleCore.Demo;

/// <summary>The command line of the demo; every option has a default.</summary>
internal sealed record DemoOptions
{
    public const string Usage =
        "usage: BattleCore.Demo [--headless] [--frames N] [--seed S] [--screenshot FILE] [--enemies N] [--no-overlap] [--content DIR]";

    /// <summary>Run the battle without a window and print one summary line.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames to run; 0 runs until the window closes (headless runs default to 600).</summary>
    public int Frames { get; init; }

    public uint Seed { get; init; } = 1;

    /// <summary>Draw <see cref="Frames"/> frames (60 by default), save the last one here and exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Enemies kept alive on the battlefield.</summary>
    public int Enemies { get; init; } = 5000;

    /// <summary>Let the next frame's update run while the driver draws the last one (one frame of latency).</summary>
    public bool OverlapFrames { get; init; } = true;

    /// <summary>Content root; the folder "content" beside the program by default.</summary>
    public string? ContentRoot { get; init; }

    public static DemoOptions Parse(string[] args)
    {
        var o = new DemoOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--no-overlap" => o with { OverlapFrames = false },
                "--frames" => o with { Frames = Int(args, ref i, a, 1) },
                "--seed" => o with { Seed = (uint)Int(args, ref i, a, 0) },
                "--enemies" => o with { Enemies = Int(args, ref i, a, 0) },
                "--screenshot" => o with { Screenshot = Text(args, ref i, a) },
                "--content" => o with { ContentRoot = Text(args, ref i, a) },
                _ => throw new ArgumentException($"Unknown option '{a}'.\n{Usage}"),
            };
        }

        if (o.Screenshot is not null && o.Headless)
        {
            throw new ArgumentException($"--screenshot needs the window; drop --headless.\n{Usage}");
        }

        return o;
    }

    private static string Text(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"Option '{option}' needs a value.\n{Usage}");
        }

        return args[++i];
    }

    private static int Int(string[] args, ref int i, string option, int min)
    {
        var text = Text(args, ref i, option);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min)
        {
            throw new ArgumentException($"Option '{option}' takes a whole number of at least {min}; got '{text}'.\n{Usage}");
        }

        return value;
    }
}
