using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Input;

/// <summary>
/// Named actions and the device controls bound to them, read once per frame. A button action is held while any
/// binding is (an axis binding once pushed past <see cref="PressThreshold"/>); an axis action is made of two
/// button actions, its value the positive one's strength less the negative one's. The game reads only the
/// frame's <see cref="InputFrame"/>, whether it came from the devices (<see cref="Update"/>) or from a record
/// (<see cref="Apply"/>), so a recorded battle plays back exactly. Sticks get a round dead zone, triggers a
/// straight one, both rescaled so the edge of the zone reads 0 and full travel 1. Reading allocates nothing
/// once the actions are added. Main thread only.
/// </summary>
public sealed class InputMap
{
    private readonly List<string> _buttonNames = new();
    private readonly List<InputBinding[]> _bindings = new();
    private readonly List<InputBinding[]> _defaults = new();
    private readonly List<string> _axisNames = new();
    private readonly List<(int Negative, int Positive)> _axes = new();
    private readonly float[] _axisValues = new float[DeviceState.AxisCount];
    private DeviceState _devices = new();
    private DeviceState _previousDevices = new();
    private float _deadZone = 0.2f;

    /// <summary>How far from rest a stick or trigger must move before it counts, 0 to 0.9 of its travel. Default 0.2.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            if (!(value >= 0f && value <= 0.9f))
            {
                throw new ArgumentOutOfRangeException(nameof(DeadZone), value, "The dead zone is a share of the travel from 0 to 0.9.");
            }

            _deadZone = value;
        }
    }

    /// <summary>Strength from which an axis binding holds its button, after the dead zone. Default 0.5.</summary>
    public float PressThreshold { get; set; } = 0.5f;

    public int ButtonCount => _buttonNames.Count;

    public int AxisCount => _axisNames.Count;

    /// <summary>This frame's actions.</summary>
    public InputFrame Current { get; private set; }

    /// <summary>The frame before; a button is pressed when held now and not then.</summary>
    public InputFrame Previous { get; private set; }

    /// <summary>The devices as this frame's <see cref="Update"/> read them; untouched by <see cref="Apply"/>.</summary>
    public DeviceState Devices => _devices;

    /// <summary>Adds a button action with its default bindings.</summary>
    public InputButton AddButton(string name, params InputBinding[] bindings)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(bindings);
        if (_buttonNames.Contains(name))
        {
            throw new ArgumentException($"There is already a button action named '{name}'.", nameof(name));
        }

        if (_buttonNames.Count == InputFrame.MaxButtons)
        {
            throw new InvalidOperationException($"An input map holds at most {InputFrame.MaxButtons} button actions; '{name}' is one too many.");
        }

        _buttonNames.Add(name);
        _defaults.Add((InputBinding[])bindings.Clone());
        _bindings.Add((InputBinding[])bindings.Clone());
        return new InputButton(_buttonNames.Count - 1);
    }

    /// <summary>Adds an axis action running from <paramref name="negative"/> (-1) to <paramref name="positive"/> (+1).</summary>
    public InputAxis AddAxis(string name, InputButton negative, InputButton positive)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_axisNames.Contains(name))
        {
            throw new ArgumentException($"There is already an axis action named '{name}'.", nameof(name));
        }

        if (_axisNames.Count == InputFrame.MaxAxes)
        {
            throw new InvalidOperationException($"An input map holds at most {InputFrame.MaxAxes} axis actions; '{name}' is one too many.");
        }

        CheckButton(negative);
        CheckButton(positive);
        _axisNames.Add(name);
        _axes.Add((negative.Index, positive.Index));
        return new InputAxis(_axisNames.Count - 1);
    }

    public string NameOf(InputButton button) => _buttonNames[CheckButton(button)];

    public string NameOf(InputAxis axis) => _axisNames[CheckAxis(axis)];

    /// <summary>The button action named <paramref name="name"/>, or false when there is none.</summary>
    public bool TryFind(string name, out InputButton button)
    {
        var i = _buttonNames.IndexOf(name);
        button = new InputButton(i);
        return i >= 0;
    }

    /// <summary>The controls <paramref name="button"/> listens to now, after any rebinding.</summary>
    public ReadOnlySpan<InputBinding> Bindings(InputButton button) => _bindings[CheckButton(button)];

    /// <summary>The controls given to <see cref="AddButton"/>.</summary>
    public ReadOnlySpan<InputBinding> DefaultBindings(InputButton button) => _defaults[CheckButton(button)];

    /// <summary>Binds <paramref name="button"/> to these controls instead of the ones it had; an empty list unbinds it.</summary>
    public void Rebind(InputButton button, ReadOnlySpan<InputBinding> bindings) => _bindings[CheckButton(button)] = bindings.ToArray();

    /// <summary>Binds <paramref name="button"/> to its default bindings again.</summary>
    public void ResetBindings(InputButton button) => _bindings[CheckButton(button)] = (InputBinding[])_defaults[button.Index].Clone();

    /// <summary>True while the bindings equal the defaults, in the same order.</summary>
    public bool IsBoundToDefaults(InputButton button) => _bindings[CheckButton(button)].AsSpan().SequenceEqual(_defaults[button.Index]);

    // Checked: a shift by 64 or more wraps round to another action's bit.
    /// <summary>Held in this frame; throws <see cref="ArgumentOutOfRangeException"/> for an action this map does not have.</summary>
    public bool Held(InputButton button) => Current.IsHeld(CheckButton(button));

    /// <summary>Held in this frame and not in the one before.</summary>
    public bool Pressed(InputButton button) => Current.IsHeld(CheckButton(button)) && !Previous.IsHeld(button.Index);

    /// <summary>Held in the frame before and not in this one.</summary>
    public bool Released(InputButton button) => !Current.IsHeld(CheckButton(button)) && Previous.IsHeld(button.Index);

    /// <summary>The axis action this frame, -1 to 1.</summary>
    public float Value(InputAxis axis) => Current.Axis(CheckAxis(axis));

    /// <summary>Two axes as a vector, e.g. a walk's x and y.</summary>
    public Float2 Vector(InputAxis x, InputAxis y) => new(Value(x), Value(y));

    /// <summary>Reads the devices once for this frame and works out its actions.</summary>
    public void Update(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        (_previousDevices, _devices) = (_devices, _previousDevices);
        _devices.Clear();
        source.Read(_devices);
        ApplyDeadZones(_devices, _axisValues);

        var frame = default(InputFrame);
        Span<float> strength = stackalloc float[InputFrame.MaxButtons];
        for (var b = 0; b < _bindings.Count; b++)
        {
            var s = 0f;
            foreach (var binding in _bindings[b])
            {
                s = MathF.Max(s, Strength(binding));
            }

            strength[b] = s;
            if (s >= PressThreshold)
            {
                frame = frame.WithHeld(b, true);
            }
        }

        for (var a = 0; a < _axes.Count; a++)
        {
            var (negative, positive) = _axes[a];
            frame = frame.WithAxis(a, strength[positive] - strength[negative]);
        }

        Previous = Current;
        Current = frame;
    }

    /// <summary>Takes <paramref name="frame"/> as this frame's actions instead of reading the devices (a replay).</summary>
    public void Apply(in InputFrame frame)
    {
        if (Check(frame) is { } reason)
        {
            throw new ArgumentException(reason, nameof(frame));
        }

        Previous = Current;
        Current = frame;
    }

    /// <summary>Null when this map can play <paramref name="frame"/>; otherwise why not, in words.</summary>
    public string? Check(in InputFrame frame)
    {
        if (ButtonCount < InputFrame.MaxButtons && (frame.Held >> ButtonCount) != 0)
        {
            return $"The frame holds button {63 - ulong.LeadingZeroCount(frame.Held)}, but the map has only {ButtonCount} buttons.";
        }

        for (var a = AxisCount; a < InputFrame.MaxAxes; a++)
        {
            if (frame.Raw(a) != 0)
            {
                return $"The frame moves axis {a}, but the map has only {AxisCount} axes.";
            }
        }

        for (var a = 0; a < AxisCount; a++)
        {
            if (frame.Raw(a) == short.MinValue)
            {
                return $"Axis {a} of the frame is {short.MinValue}, below -1.";
            }
        }

        return null;
    }

    /// <summary>
    /// The first control that went down this frame (a key, then a gamepad button, an axis pushed past the press
    /// threshold, a mouse button), for binding an action to whatever the player presses next.
    /// </summary>
    public bool TryGetNewPress(out InputBinding control)
    {
        for (var k = 1; k < DeviceState.KeyCount; k++)
        {
            if (_devices.IsDown((Key)k) && !_previousDevices.IsDown((Key)k))
            {
                control = (Key)k;
                return true;
            }
        }

        for (var b = 0; b < DeviceState.ButtonCount; b++)
        {
            if (_devices.IsDown((GamepadButton)b) && !_previousDevices.IsDown((GamepadButton)b))
            {
                control = (GamepadButton)b;
                return true;
            }
        }

        Span<float> before = stackalloc float[DeviceState.AxisCount];
        ApplyDeadZones(_previousDevices, before);
        for (var a = 0; a < DeviceState.AxisCount; a++)
        {
            var now = _axisValues[a];
            if (MathF.Abs(now) >= PressThreshold && !(MathF.Abs(before[a]) >= PressThreshold && MathF.Sign(before[a]) == MathF.Sign(now)))
            {
                control = InputBinding.Of((GamepadAxis)a, MathF.Sign(now));
                return true;
            }
        }

        for (var m = 0; m < DeviceState.MouseButtonCount; m++)
        {
            if (_devices.IsDown((MouseButton)m) && !_previousDevices.IsDown((MouseButton)m))
            {
                control = (MouseButton)m;
                return true;
            }
        }

        control = default;
        return false;
    }

    private float Strength(InputBinding binding) => binding.Control switch
    {
        InputControl.Key => _devices.IsDown((Key)binding.Code) ? 1f : 0f,
        InputControl.GamepadButton => _devices.IsDown((GamepadButton)binding.Code) ? 1f : 0f,
        InputControl.MouseButton => _devices.IsDown((MouseButton)binding.Code) ? 1f : 0f,
        InputControl.GamepadAxis => MathF.Max(0f, _axisValues[binding.Code] * binding.Direction),
        InputControl.MouseWheel => Math.Clamp(_devices.Wheel * binding.Direction, 0f, 1f),
        _ => 0f,
    };

    private void ApplyDeadZones(DeviceState devices, Span<float> values)
    {
        Stick(devices, GamepadAxis.LeftX, GamepadAxis.LeftY, values);
        Stick(devices, GamepadAxis.RightX, GamepadAxis.RightY, values);
        values[(int)GamepadAxis.LeftTrigger] = Rescale(Finite(devices.Axis(GamepadAxis.LeftTrigger)));
        values[(int)GamepadAxis.RightTrigger] = Rescale(Finite(devices.Axis(GamepadAxis.RightTrigger)));
    }

    // Round, so a stick pushed diagonally reads as far as one pushed straight.
    private void Stick(DeviceState devices, GamepadAxis xAxis, GamepadAxis yAxis, Span<float> values)
    {
        var x = Finite(devices.Axis(xAxis));
        var y = Finite(devices.Axis(yAxis));
        var length = MathF.Sqrt(x * x + y * y);
        var scale = length <= _deadZone ? 0f : MathF.Min(1f, Rescale(length)) / length;
        values[(int)xAxis] = x * scale;
        values[(int)yAxis] = y * scale;
    }

    private float Rescale(float v) => v <= _deadZone ? 0f : MathF.Min(1f, (v - _deadZone) / (1f - _deadZone));

    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private int CheckButton(InputButton button)
    {
        if ((uint)button.Index >= (uint)_buttonNames.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button.Index, $"The map has {_buttonNames.Count} button actions.");
        }

        return button.Index;
    }

    private int CheckAxis(InputAxis axis)
    {
        if ((uint)axis.Index >= (uint)_axisNames.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(axis), axis.Index, $"The map has {_axisNames.Count} axis actions.");
        }

        return axis.Index;
    }
}
