using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Input;

/// <summary>
/// The input devices as one frame found them: which keys and buttons are down, where the gamepad's axes stand
/// (raw, before any dead zone), the pointer and the wheel. One gamepad: the player's. Filled by an
/// <see cref="IInputSource"/>; reading and writing allocate nothing.
/// </summary>
public sealed class DeviceState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    public static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;
    public static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly float[] _axes = new float[AxisCount];
    private readonly bool[] _mouse = new bool[MouseButtonCount];

    /// <summary>Whether the player's gamepad is there; a source fills the pad's buttons and axes only when it is.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The mouse pointer in window pixels, y growing downwards.</summary>
    public Float2 Pointer { get; set; }

    /// <summary>Wheel notches turned this frame, positive away from the user.</summary>
    public float Wheel { get; set; }

    public bool IsDown(Key key) => _keys[(int)key];

    public bool IsDown(GamepadButton button) => _buttons[(int)button];

    public bool IsDown(MouseButton button) => _mouse[(int)button];

    /// <summary>The raw axis: -1 to 1 for a stick, 0 to 1 for a trigger, before any dead zone.</summary>
    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    public void SetDown(Key key, bool down) => _keys[(int)key] = down;

    public void SetDown(GamepadButton button, bool down) => _buttons[(int)button] = down;

    public void SetDown(MouseButton button, bool down) => _mouse[(int)button] = down;

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    /// <summary>
    /// Sets the control a binding names to <paramref name="value"/> from 0 to 1: a key or button is down from 0.5;
    /// an axis or the wheel moves to <paramref name="value"/> on the binding's side.
    /// </summary>
    public void Set(InputBinding control, float value)
    {
        switch (control.Control)
        {
            case InputControl.Key:
                _keys[control.Code] = value >= 0.5f;
                break;
            case InputControl.GamepadButton:
                _buttons[control.Code] = value >= 0.5f;
                break;
            case InputControl.MouseButton:
                _mouse[control.Code] = value >= 0.5f;
                break;
            case InputControl.GamepadAxis:
                _axes[control.Code] = value * control.Direction;
                break;
            case InputControl.MouseWheel:
                Wheel = value * control.Direction;
                break;
        }
    }

    /// <summary>Releases every control, centres the axes, zeroes the pointer and wheel and marks the gamepad absent.</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_axes);
        Array.Clear(_mouse);
        GamepadConnected = false;
        Pointer = default;
        Wheel = 0f;
    }

    /// <summary>Overwrites every control of <paramref name="other"/> with this state's.</summary>
    public void CopyTo(DeviceState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _keys.CopyTo(other._keys, 0);
        _buttons.CopyTo(other._buttons, 0);
        _axes.CopyTo(other._axes, 0);
        _mouse.CopyTo(other._mouse, 0);
        other.GamepadConnected = GamepadConnected;
        other.Pointer = Pointer;
        other.Wheel = Wheel;
    }
}
