namespace BattleCore.Engine.Input;

/// <summary>A mouse button. Stored by name in key bindings; values run from 0 without gaps.</summary>
public enum MouseButton
{
    Left,
    Right,
    Middle,
    Back,
    Forward,
}
