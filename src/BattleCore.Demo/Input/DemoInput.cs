using BattleCore.Engine.Input;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo;

/// <summary>
/// The demo's actions on the engine's input map, with their default bindings, read once per frame from a
/// source (the window's devices, or a script). Button actions have the indices of <see cref="DemoAction"/>;
/// the walk is two axes, x then y. Main thread only.
/// </summary>
internal sealed class DemoInput : IDemoInput
{
    /// <summary>The actions the player may rebind, in the settings panel's order.</summary>
    public static readonly DemoAction[] Rebindable =
    {
        DemoAction.WalkUp, DemoAction.WalkDown, DemoAction.WalkLeft, DemoAction.WalkRight, DemoAction.Pause,
        DemoAction.Restart, DemoAction.SlowDown, DemoAction.SpeedUp, DemoAction.Autopilot, DemoAction.Colliders,
    };

    private readonly IInputSource _source;
    private readonly InputAxis _walkX;
    private readonly InputAxis _walkY;

    public DemoInput(IInputSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Map = new InputMap();
        Add(DemoAction.Pause, Key.P, GamepadButton.Start);
        Add(DemoAction.Restart, Key.R, GamepadButton.FaceUp);
        Add(DemoAction.SlowDown, Key.LeftBracket, GamepadButton.LeftShoulder);
        Add(DemoAction.SpeedUp, Key.RightBracket, GamepadButton.RightShoulder);
        Add(DemoAction.Autopilot, Key.Tab, GamepadButton.Select);
        Add(DemoAction.Colliders, Key.F1);

        // The stick's y grows downwards; the battle's grows upwards.
        Add(DemoAction.WalkUp, Key.W, Key.Up, InputBinding.Of(GamepadAxis.LeftY, -1), GamepadButton.DPadUp);
        Add(DemoAction.WalkDown, Key.S, Key.Down, InputBinding.Of(GamepadAxis.LeftY, 1), GamepadButton.DPadDown);
        Add(DemoAction.WalkLeft, Key.A, Key.Left, InputBinding.Of(GamepadAxis.LeftX, -1), GamepadButton.DPadLeft);
        Add(DemoAction.WalkRight, Key.D, Key.Right, InputBinding.Of(GamepadAxis.LeftX, 1), GamepadButton.DPadRight);
        Add(DemoAction.MenuUp, Key.Up, Key.W, InputBinding.Of(GamepadAxis.LeftY, -1), GamepadButton.DPadUp);
        Add(DemoAction.MenuDown, Key.Down, Key.S, InputBinding.Of(GamepadAxis.LeftY, 1), GamepadButton.DPadDown);
        Add(DemoAction.MenuLeft, Key.Left, Key.A, InputBinding.Of(GamepadAxis.LeftX, -1), GamepadButton.DPadLeft);
        Add(DemoAction.MenuRight, Key.Right, Key.D, InputBinding.Of(GamepadAxis.LeftX, 1), GamepadButton.DPadRight);
        Add(DemoAction.MenuConfirm, Key.Enter, Key.KeypadEnter, Key.Space, GamepadButton.FaceDown);
        Add(DemoAction.MenuBack, Key.Backspace, GamepadButton.FaceRight);
        Add(DemoAction.Stats, Key.F3);
        _walkX = Map.AddAxis("WalkX", Button(DemoAction.WalkLeft), Button(DemoAction.WalkRight));
        _walkY = Map.AddAxis("WalkY", Button(DemoAction.WalkDown), Button(DemoAction.WalkUp));
    }

    public InputMap Map { get; }

    public Float2 Move => Map.Vector(_walkX, _walkY);

    public static InputButton Button(DemoAction action) => new((int)action);

    /// <summary>Reads the devices for this frame.</summary>
    public void Update() => Map.Update(_source);

    /// <summary>Takes a recorded frame as this frame's input instead of the devices.</summary>
    public void Apply(in InputFrame frame) => Map.Apply(frame);

    public bool Pressed(DemoAction action) => Map.Pressed(Button(action));

    public bool Held(DemoAction action) => Map.Held(Button(action));

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="control"/> in place of its controls of the same kind
    /// (a key replaces its keys, a gamepad control its gamepad controls), and takes the control off the other
    /// rebindable actions, so one press never does two things.
    /// </summary>
    public void Bind(DemoAction action, InputBinding control)
    {
        var kept = new List<InputBinding>();
        foreach (var b in Map.Bindings(Button(action)))
        {
            if (b.IsGamepad != control.IsGamepad)
            {
                kept.Add(b);
            }
        }

        kept.Add(control);
        Map.Rebind(Button(action), kept.ToArray());
        foreach (var other in Rebindable)
        {
            if (other != action && Map.Bindings(Button(other)).Contains(control))
            {
                var rest = new List<InputBinding>();
                foreach (var b in Map.Bindings(Button(other)))
                {
                    if (b != control)
                    {
                        rest.Add(b);
                    }
                }

                Map.Rebind(Button(other), rest.ToArray());
            }
        }
    }

    private void Add(DemoAction action, params InputBinding[] bindings)
    {
        var button = Map.AddButton(action.ToString(), bindings);
        if (button.Index != (int)action)
        {
            throw new InvalidOperationException($"Action {action} was added out of its order.");
        }
    }
}
