namespace BattleCore.Engine.Input;

/// <summary>
/// An analogue axis of a gamepad. Sticks run from -1 to 1 with y growing downwards, as the devices report it;
/// triggers run from 0 (released) to 1.
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
