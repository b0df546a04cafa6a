using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo;

/// <summary>What the player did this frame, as the battle reads it; headless runs have no player.</summary>
internal interface IDemoInput
{
    /// <summary>True on the frame the action's control went down.</summary>
    bool Pressed(DemoAction action);

    /// <summary>The hero's steering, each axis from -1 to 1, y up.</summary>
    Float2 Move { get; }
}

/// <summary>No input ever: the autopilot plays, and a menu that has the input keeps it from the battle.</summary>
internal sealed class NoInput : IDemoInput
{
    public static readonly NoInput Instance = new();

    public Float2 Move => default;

    public bool Pressed(DemoAction action) => false;
}
