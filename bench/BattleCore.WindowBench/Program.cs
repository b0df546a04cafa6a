using System.Globalization;
using BattleCore.Desktop;
using BattleCore.WindowBench;

// The instanced sprite path against Raylib's per-sprite quads, in a real window (vsync off):
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench/BattleCore.WindowBench -c Release
//   ... -- --sprites 20000 --frames 300 --flush 0,2048,4096,8192
// --flush lists the mid-frame flush intervals of our path to compare (instances; 0 is none).
// --frame-graph measures the profiler's frame graph instead: a window frame with it against one without.
var sprites = 20000;
var frames = 300;
int[] flushes = [0, 2048, 4096, 8192];
var frameGraph = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--sprites" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0:
            sprites = s;
            i++;
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0:
            frames = f;
            i++;
            break;
        case "--frame-graph":
            frameGraph = true;
            break;
        case "--flush" when i + 1 < args.Length:
            flushes = Array.ConvertAll(args[++i].Split(','), v => int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine($"Unknown option or bad value at '{args[i]}'.\nusage: BattleCore.WindowBench [--sprites N] [--frames N] [--flush N,N,...] [--frame-graph]");
            return 2;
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
