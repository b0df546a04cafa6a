using System.Globalization;
using BattleCore.Desktop;
using BattleCore.WindowBench;

// The instanced sprite path against Raylib's per-sprite quads, in a real window (vsync off):
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench/BattleCore.WindowBench -c Release
//   ... -- --sprites 20000 --frames 300 --flush 0,2048,4096,8192
// --flush lists the mid-frame flush intervals of our path to compare (instances; 0 is none).
// --frame-graph measures the profiler's frame graph instead: a window frame with it against one without.
const string Usage = "usage: BattleCore.WindowBench [--sprites N] [--frames N] [--flush N,N,...] [--frame-graph]";

// Past these the run would exhaust memory or take hours (200,000 sprites hold about 380 MB); say so rather
// than abort on the allocation.
const int MaxSprites = 1_000_000;
const int MaxFrames = 100_000;
var sprites = 20000;
var frames = 300;
int[] flushes = [0, 2048, 4096, 8192];
var frameGraph = false;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--sprites" when Whole(value, 1, MaxSprites) is { } s:
            sprites = s;
            i++;
            break;
        case "--frames" when Whole(value, 1, MaxFrames) is { } f:
            frames = f;
            i++;
            break;
        case "--frame-graph":
            frameGraph = true;
            break;
        case "--flush" when value is not null && Array.ConvertAll(value.Split(','), v => Whole(v, 0, MaxSprites)) is var list && Array.TrueForAll(list, v => v is not null):
            flushes = Array.ConvertAll(list, v => v!.Value);
            i++;
            break;
        case "--sprites":
            return Refuse($"Option '--sprites' takes a whole number from 1 to {MaxSprites}; got '{value}'.");
        case "--frames":
            return Refuse($"Option '--frames' takes a whole number from 1 to {MaxFrames}; got '{value}'.");
        case "--flush":
            return Refuse($"Option '--flush' takes whole numbers from 0 to {MaxSprites} separated by commas; got '{value}'.");
        default:
            return Refuse($"Unknown option '{args[i]}'.");
    }
}

if (!DesktopBackend.TryOpen(new WindowSettings { Title = "BattleCore sprite benchmark", VSync = false, Resizable = false }, out var backend, out var reason))
{
    Console.Error.WriteLine($"The window could not open: {reason}");
    return 1;
}

using (backend)
{
    if (frameGraph)
    {
        Console.Write(FrameGraphBench.Run(backend!, frames));
        return 0;
    }

    using var scene = new SpriteBenchScene(sprites, frames);
    scene.Setup();
    Console.Write(scene.Run(backend!, flushes));
}

return 0;

static int? Whole(string? text, int min, int max) =>
    int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v : null;

static int Refuse(string message)
{
    Console.Error.WriteLine($"{message} {Usage}");
    return 2;
}
