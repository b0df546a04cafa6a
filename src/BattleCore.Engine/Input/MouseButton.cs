namespace BattleCore.Engine.Input;

/// <summary>A mouse button. Stored by name in key bindings; values run from 0 without gaps.</summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,

    /// <summary>The side button nearer the user, "back" in a browser.</summary>
    Back,

    /// <summary>The side button farther from the user, "forward" in a browser.</summary>
    Forward,
}
