using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo;

/// <summary>What the player did this frame; headless runs have no player.</summary>
internal interface IDemoInput
{
    /// <summary>True on the frame the key went down.</summary>
    bool Pressed(DemoKey key);

    /// <summary>The hero's steering from the keys or the left stick, each axis from -1 to 1.</summary>
    Float2 Move { get; }
}

/// <summary>No keys ever: the autopilot plays.</summary>
internal sealed class NoInput : IDemoInput
{
    public static readonly NoInput Instance = new();

    public Float2 Move => default;

    public bool Pressed(DemoKey key) => false;
}
