using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo;

/// <summary>What the player did this frame; headless runs have no player.</summary>
internal interface IDemoInput
{
    /// <summary>True on the frame the key went down.</summary>
    bool Pressed(DemoKey key);

    /// <summary>The hero's steering from the arrow keys or WASD, each axis -1, 0 or 1.</summary>
    Float2 Move { get; }
}

/// <summary>No keys ever: the hero walks its own path.</summary>
internal sealed class NoInput : IDemoInput
{
    public static readonly NoInput Instance = new();

    public Float2 Move => default;

    public bool Pressed(DemoKey key) => false;
}
