using BattleCore.Engine.Mathematics;
using Raylib_cs;

namespace BattleCore.Demo;

/// <summary>
/// The window's keyboard and the first gamepad, if one is plugged in: arrows, WASD or the left stick walk;
/// P or Start pauses; R or Y restarts; [ and ] or the shoulders change the time scale; F1 shows colliders;
/// F3 steps the stats panel through panel, panel with frame graph, and hidden; Tab or Select hands the hero to the autopilot.
/// </summary>
internal sealed class WindowInput : IDemoInput
{
    private const int Pad = 0;
    private const float DeadZone = 0.2f;

    public Float2 Move
    {
        get
        {
            var x = (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1f : 0f) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1f : 0f);
            var y = (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1f : 0f) - (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1f : 0f);
            if ((x != 0f || y != 0f) || !Raylib.IsGamepadAvailable(Pad))
            {
                return new Float2(x, y);
            }

            // The stick's y grows downwards; the battle's grows upwards.
            var sx = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
            var sy = -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
            return sx * sx + sy * sy < DeadZone * DeadZone ? default : new Float2(sx, sy);
        }
    }

    public bool Pressed(DemoKey key) => key switch
    {
        DemoKey.Pause => Raylib.IsKeyPressed(KeyboardKey.P) || Button(GamepadButton.MiddleRight),
        DemoKey.Restart => Raylib.IsKeyPressed(KeyboardKey.R) || Button(GamepadButton.RightFaceUp),
        DemoKey.SlowDown => Raylib.IsKeyPressed(KeyboardKey.LeftBracket) || Button(GamepadButton.LeftTrigger1),
        DemoKey.SpeedUp => Raylib.IsKeyPressed(KeyboardKey.RightBracket) || Button(GamepadButton.RightTrigger1),
        DemoKey.Colliders => Raylib.IsKeyPressed(KeyboardKey.F1),
        DemoKey.Autopilot => Raylib.IsKeyPressed(KeyboardKey.Tab) || Button(GamepadButton.MiddleLeft),
        DemoKey.Stats => Raylib.IsKeyPressed(KeyboardKey.F3),
        _ => false,
    };

    private static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);

    private static bool Button(GamepadButton button) => Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, button);
}
