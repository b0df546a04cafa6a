using BattleCore.Demo;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Content;

// dotnet run --project src/BattleCore.Demo -c Release                          the battle in a window
// ... -- --headless --frames 600 --seed 1                                      the same battle, no window, one summary line
// ... -- --screenshot shot.png --frames 60                                     draw 60 frames, save the last, exit
DemoOptions options;
try
{
    options = DemoOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (options.ContentRoot is { } root)
{
    ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = Path.GetFullPath(root) });
}

var settings = new BattleSettings { Enemies = options.Enemies, Seed = options.Seed };
try
{
    if (options.Headless)
    {
        return DemoRunner.Headless(new BattleScene(settings), options.Frames > 0 ? options.Frames : 600);
    }

    return DemoRunner.Window(new BattleScene(settings), options);
}
catch (InvalidOperationException e) when (e.Message.Contains("display", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("window", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"The window could not open: {e.Message} Run with --headless to play the battle without one.");
    return 1;
}
