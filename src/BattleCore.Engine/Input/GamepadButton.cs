namespace BattleCore.Engine.Input;

/// <summary>
/// A button of a gamepad by its place, whatever the maker prints on it: <see cref="FaceDown"/> is A on one pad
/// and the cross on another. Stored by name in key bindings; values run from 0 without gaps.
/// </summary>
public enum GamepadButton
{
    DPadUp,
    DPadRight,
    DPadDown,
    DPadLeft,

    /// <summary>The top face button (Y, triangle).</summary>
    FaceUp,

    /// <summary>The right face button (B, circle).</summary>
    FaceRight,

    /// <summary>The bottom face button (A, cross).</summary>
    FaceDown,

    /// <summary>The left face button (X, square).</summary>
    FaceLeft,
    LeftShoulder,

    /// <summary>The left trigger read as a button; its travel is <see cref="GamepadAxis.LeftTrigger"/>.</summary>
    LeftTrigger,
    RightShoulder,

    /// <summary>The right trigger read as a button; its travel is <see cref="GamepadAxis.RightTrigger"/>.</summary>
    RightTrigger,

    /// <summary>The small button left of the middle (Select, Back, Share).</summary>
    Select,

    /// <summary>The logo button in the middle.</summary>
    Guide,

    /// <summary>The small button right of the middle (Start, Menu, Options).</summary>
    Start,

    /// <summary>Pressing the left stick in.</summary>
    LeftStick,

    /// <summary>Pressing the right stick in.</summary>
    RightStick,
}
