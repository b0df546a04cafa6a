using System.Globalization;
using BattleCore.Desktop;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Input;
using BattleCore.Engine.Scene;
using MyGame;

// dotnet run                                   play in a window (Esc quits)
// dotnet run -- --frames 300 --screenshot a.png  play 300 frames in the window, save the last one, quit
// dotnet run -- --headless --frames 600        play 600 frames without a window and print where the hero is
var headless = false;
var frames = 0;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--headless":
            headless = true;
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
            frames = n;
            i++;
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = args[++i];
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'; the options are --headless, --frames N (N > 0) and --screenshot FILE.");
            return 2;
    }
}

var input = new GameInput();
if (headless)
{
    // Nobody plays: the enemies walk to the hero. Tests script the input instead (ScriptedInputSource).
    var nobody = new ScriptedInputSource();
    using var headlessBackend = new HeadlessBackend();
    using var game = new Game(new GameSettings(), input);
    new HeadlessHost(headlessBackend).Run(frames > 0 ? frames : 600, () =>
    {
        input.Update(nobody);
        game.Update();
        game.Draw();
    });
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {game.Session.StepsRun}  hero {game.HeroPosition}  touched {game.Touches}"));
    return 0;
}

var window = new WindowSettings { Title = "MyGame", Width = 1280, Height = 720 };
if (!DesktopBackend.TryOpen(window, out var opened, out var reason))
{
    Console.Error.WriteLine($"The window could not open: {reason} Run with --headless to play without one.");
    return 1;
}

using var backend = opened!;
{
    var host = new HostSettings
    {
        Window = window,
        FrameLimit = frames,
        FinalScreenshotPath = screenshot,

        // A saved frame is the same on every machine: each frame is exactly one step.
        FixedFrameTime = screenshot is null ? 0f : 1f / 60f,
    };
    using var desktop = new DesktopHost(backend, host);

    // Steps of 1/60 s whatever the display's rate: a long frame becomes several short steps, so a fast body
    // cannot cross a wall tile in one step.
    FrameTime.fixedStep = 1.0 / 60.0;
    var devices = new WindowInputSource();
    using var game = new Game(new GameSettings(), input);
    desktop.Run(() =>
    {
        input.Update(devices);
        game.Update();
        game.Draw();
    });
}

return 0;
