using BenchmarkDotNet.Running;

// dotnet run --project bench/BattleCore.Benchmarks -c Release -- --filter '*'
// One class per scenario, each with its anchor as the baseline; the latest tables are in docs/PERFORMANCE.md.
BenchmarkSwitcher.FromAssembly(typeof(BattleCore.Benchmarks.Rendering.DrawSpriteInstanceBenchmark).Assembly).Run(args);
