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
    LeftTrigger,
    RightShoulder,
    RightTrigger,

    /// <summary>The small button left of the middle (Select, Back, Share).</summary>
    Select,
    Guide,

    /// <summary>The small button right of the middle (Start, Menu, Options).</summary>
    Start,
    LeftStick,
    RightStick,
}
