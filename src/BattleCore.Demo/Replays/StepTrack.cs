using BattleCore.Demo.Battle;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Replays;

/// <summary>
/// Where the battle's input comes from one fixed step at a time when a battle is recorded or replayed. The run
/// plays one step per frame (the frame's clock is the step), so the frame loop's delayed calls and behaviours
/// see exactly the steps a headless run sees. Each frame: <see cref="Next"/> gives the step's input, the scene
/// steps once, then <see cref="Stepped"/> sees the battle after it. Main thread only.
/// </summary>
internal abstract class StepTrack(int stepHz)
{
    /// <summary>Fixed steps a second; the run's frames are one step each.</summary>
    public int StepHz { get; } = stepHz;

    protected StepInput Input { get; } = new();

    /// <summary>Steps played so far.</summary>
    public int Steps { get; protected set; }

    /// <summary>True once the track has nothing more to play; the run ends after this frame.</summary>
    public bool Done { get; protected set; }

    /// <summary>The input of the next step; <paramref name="live"/> is what the player did this frame.</summary>
    public abstract IDemoInput Next(in InputFrame live);

    /// <summary>Called after the step, with the battle as it left it.</summary>
    public abstract void Stepped(BattleWorld battle);

    /// <summary>Called once the run is over, before the battle is torn down.</summary>
    public abstract void End(BattleWorld battle);
}
