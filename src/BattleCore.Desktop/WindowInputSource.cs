using BattleCore.Engine.Input;
using BattleCore.Engine.Mathematics;
using Raylib_cs;
using GamepadAxis = BattleCore.Engine.Input.GamepadAxis;
using GamepadButton = BattleCore.Engine.Input.GamepadButton;
using MouseButton = BattleCore.Engine.Input.MouseButton;

namespace BattleCore.Desktop;

/// <summary>
/// The open window's keyboard and mouse and the first gamepad, if one is plugged in, as the engine's input
/// layer reads them. Every key is read every frame (a hundred native calls, no allocation), so a key can be
/// bound to an action the moment it is pressed. Main thread only, while the window is open.
/// </summary>
public sealed class WindowInputSource : IInputSource
{
    // Before the key table, which reads it: statics start in the order written.
    private static readonly string[] DigitNames = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };

    private static readonly KeyboardKey[] Keys = KeyTable();

    private static readonly Raylib_cs.GamepadButton[] Buttons =
    {
        Raylib_cs.GamepadButton.LeftFaceUp,
        Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceDown,
        Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.LeftTrigger1,
        Raylib_cs.GamepadButton.LeftTrigger2,
        Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft,
        Raylib_cs.GamepadButton.Middle,
        Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb,
        Raylib_cs.GamepadButton.RightThumb,
    };

    private static readonly Raylib_cs.MouseButton[] Mice =
    {
        Raylib_cs.MouseButton.Left,
        Raylib_cs.MouseButton.Right,
        Raylib_cs.MouseButton.Middle,
        Raylib_cs.MouseButton.Back,
        Raylib_cs.MouseButton.Forward,
    };

    /// <summary>Which gamepad is the player's; 0 is the first plugged in.</summary>
    public int Gamepad { get; init; }

    /// <inheritdoc/>
    public void Read(DeviceState devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        for (var k = 1; k < Keys.Length; k++)
        {
            if (Raylib.IsKeyDown(Keys[k]))
            {
                devices.SetDown((Key)k, true);
            }
        }

        for (var m = 0; m < Mice.Length; m++)
        {
            devices.SetDown((MouseButton)m, Raylib.IsMouseButtonDown(Mice[m]));
        }

        var pointer = Raylib.GetMousePosition();
        devices.Pointer = new Float2(pointer.X, pointer.Y);
        devices.Wheel = Raylib.GetMouseWheelMove();
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            return;
        }

        devices.GamepadConnected = true;
        for (var b = 0; b < Buttons.Length; b++)
        {
            devices.SetDown((GamepadButton)b, Raylib.IsGamepadButtonDown(Gamepad, Buttons[b]));
        }

        devices.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.LeftX));
        devices.SetAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.LeftY));
        devices.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.RightX));
        devices.SetAxis(GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.RightY));

        // The native library reports a released trigger as -1 and a full one as 1.
        devices.SetAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        devices.SetAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Gamepad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    /// <summary>The native key of each of ours, by name where the two agree.</summary>
    internal static KeyboardKey[] KeyTable()
    {
        var table = new KeyboardKey[DeviceState.KeyCount];
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            var native = key switch
            {
                Key.None => nameof(KeyboardKey.Null),
                >= Key.Digit0 and <= Key.Digit9 => DigitNames[key - Key.Digit0],
                Key.Menu => nameof(KeyboardKey.KeyboardMenu),
                _ when name.StartsWith("Keypad", StringComparison.Ordinal) => "Kp" + name["Keypad".Length..],
                _ => name,
            };
            table[(int)key] = Enum.Parse<KeyboardKey>(native);
        }

        return table;
    }
}
