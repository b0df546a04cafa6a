using BattleCore.Engine.Mathematics;
using Raylib_cs;

namespace BattleCore.Demo;

/// <summary>The window's keyboard: P, [ and ], F1, and the arrows or WASD for the hero.</summary>
internal sealed class WindowInput : IDemoInput
{
    public Float2 Move
    {
        get
        {
            var x = (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1f : 0f) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1f : 0f);
            var y = (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1f : 0f) - (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1f : 0f);
            return new Float2(x, y);
        }
    }

    public bool Pressed(DemoKey key) => key switch
    {
        DemoKey.Pause => Raylib.IsKeyPressed(KeyboardKey.P),
        DemoKey.SlowDown => Raylib.IsKeyPressed(KeyboardKey.LeftBracket),
        DemoKey.SpeedUp => Raylib.IsKeyPressed(KeyboardKey.RightBracket),
        DemoKey.Colliders => Raylib.IsKeyPressed(KeyboardKey.F1),
        _ => false,
    };

    private static bool Down(KeyboardKey key) => Raylib.IsKeyDown(key);
}
