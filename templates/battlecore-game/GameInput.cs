using BattleCore.Engine.Input;
using BattleCore.Engine.Mathematics;

namespace MyGame;

/// <summary>
/// The game's actions and their default keys and buttons, on the engine's input map. The window's devices or
/// a script (tests) feed it once a frame; the game reads only the actions, never a device.
/// </summary>
public sealed class GameInput
{
    private readonly InputAxis _x;
    private readonly InputAxis _y;

    public GameInput()
    {
        // A stick's y grows downwards; the world's grows upwards.
        var left = Map.AddButton("Left", Key.A, Key.Left, InputBinding.Of(GamepadAxis.LeftX, -1), GamepadButton.DPadLeft);
        var right = Map.AddButton("Right", Key.D, Key.Right, InputBinding.Of(GamepadAxis.LeftX, 1), GamepadButton.DPadRight);
        var down = Map.AddButton("Down", Key.S, Key.Down, InputBinding.Of(GamepadAxis.LeftY, 1), GamepadButton.DPadDown);
        var up = Map.AddButton("Up", Key.W, Key.Up, InputBinding.Of(GamepadAxis.LeftY, -1), GamepadButton.DPadUp);
        _x = Map.AddAxis("MoveX", left, right);
        _y = Map.AddAxis("MoveY", down, up);
    }

    public InputMap Map { get; } = new();

    /// <summary>Where the player wants to walk, at most 1 long: a diagonal on keys is as fast as a straight line.</summary>
    public Float2 Move
    {
        get
        {
            var v = Map.Vector(_x, _y);
            var length = MathF.Sqrt(v.x * v.x + v.y * v.y);
            return length > 1f ? v * (1f / length) : v;
        }
    }

    /// <summary>Reads the devices once for this frame.</summary>
    public void Update(IInputSource source) => Map.Update(source);
}
