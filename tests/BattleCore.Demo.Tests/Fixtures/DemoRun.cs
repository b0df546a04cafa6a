using BattleCore.Demo.Scenes;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo.Tests.Fixtures;

/// <summary>Runs the program or a scene in-process and hands back what it printed.</summary>
internal static class DemoRun
{
    public static (int Code, string Out, string Error) Program(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var console = Console.Out;
        var consoleError = Console.Error;
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var code = DemoProgram.Run(args, output, error);
            return (code, output.ToString().Trim(), error.ToString().Trim());
        }
        finally
        {
            Console.SetOut(console);
            Console.SetError(consoleError);
        }
    }

    /// <summary>Plays <paramref name="frames"/> headless frames of 1/60 s with the scene as the game's update step.</summary>
    public static void Frames(BattleScene scene, HeadlessBackend backend, int frames, Action<BattleScene>? beforeEach = null) =>
        new HeadlessHost(backend).Run(frames, () =>
        {
            beforeEach?.Invoke(scene);
            scene.Update(NoInput.Instance);
            scene.Draw(backend.lastFrameStats, 720);
        });

    /// <summary>A temporary folder, deleted with everything in it when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"battlecore-demo-{Guid.NewGuid():N}");
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            if (Directory.Exists(Path))
            {
                Directory.Delete(Path, true);
            }
            else if (System.IO.File.Exists(Path))
            {
                System.IO.File.Delete(Path);
            }
        }
    }
}
