using System.Globalization;

namespace BattleCore.Tests.Soak;

/// <summary>
/// How long the soak and fuzz tests run: a short budget by default (CI), longer when asked through the
/// environment, e.g. BATTLECORE_SOAK_FRAMES=100000 or BATTLECORE_FUZZ_CASES=200000.
/// </summary>
public static class SoakBudget
{
    public const string FramesVariable = "BATTLECORE_SOAK_FRAMES";
    public const string CasesVariable = "BATTLECORE_FUZZ_CASES";

    public const int DefaultFrames = 1200;
    public const int DefaultCases = 3000;

    public static int Frames => Read(FramesVariable, DefaultFrames);

    public static int Cases => Read(CasesVariable, DefaultCases);

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;
}
