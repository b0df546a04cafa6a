using System.Runtime.CompilerServices;
using BattleCore.Demo.Battle;
using BattleCore.Engine.Services;

// The battle, its registries and the window are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace BattleCore.Demo.Tests;

internal static class TestAssembly
{
    /// <summary>The data folder of this test run.</summary>
    internal static string DataFolder { get; } = Path.Combine(Path.GetTempPath(), $"battlecore-demo-data-{Guid.NewGuid():N}");

    /// <summary>The player's data of every test run goes to a folder of its own, removed when the run ends.</summary>
    [ModuleInitializer]
    internal static void KeepPlayerDataApart()
    {
        var folder = DataFolder;
        GamePlatform.Configure(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            HostServices.Reset();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        };
    }
}
