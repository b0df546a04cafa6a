namespace BattleCore.Engine.Input;

/// <summary>The kind of device control an <see cref="InputBinding"/> names.</summary>
public enum InputControl : byte
{
    /// <summary>No control: the default binding, which reads 0.</summary>
    None,
    Key,
    GamepadButton,

    /// <summary>One direction of a gamepad axis: the half of the axis on the binding's side of 0.</summary>
    GamepadAxis,
    MouseButton,

    /// <summary>One direction of the mouse wheel, one notch counting fully.</summary>
    MouseWheel,
}
