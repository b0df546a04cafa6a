using System.Globalization;

namespace BattleCore.Demo.Replays;

/// <summary>
/// The options a battle was played with that change how it plays: a replay carries them, and playing it back
/// uses them instead of the command line's.
/// </summary>
internal readonly record struct ReplayOptions(uint Seed, int StepHz, int Enemies, int Stress, bool Autopilot, bool RestartWhenOver)
{
    public const int MinStepHz = 10;
    public const int MaxStepHz = 1000;

    /// <summary>Null when this build can play these options; otherwise the option at fault and its value.</summary>
    public string? Check()
    {
        if (StepHz < MinStepHz || StepHz > MaxStepHz)
        {
            return Say($"its fixed step is {StepHz} Hz, outside {MinStepHz} to {MaxStepHz}");
        }

        if (Enemies < 1 || Enemies > DemoOptions.MaxEnemies)
        {
            return Say($"its enemies option is {Enemies}, outside 1 to {DemoOptions.MaxEnemies}");
        }

        if (Stress < 0 || Stress > DemoOptions.MaxStress)
        {
            return Say($"its stress option is {Stress}, outside 0 (waves) to {DemoOptions.MaxStress}");
        }

        return null;
    }

    public override string ToString() => Say(
        $"seed {Seed}, fixed step {StepHz} Hz, enemies {Enemies}, stress {Stress}, autopilot {(Autopilot ? "on" : "off")}, restart when over {(RestartWhenOver ? "on" : "off")}");

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
