using System.Text;

namespace BattleCore.Engine.Input;

/// <summary>
/// One device control an action listens to: a key, a gamepad button, one direction of a gamepad axis, a mouse
/// button or one direction of the wheel. Written as text for the preferences ("Key.W", "Pad.FaceDown",
/// "Axis.LeftY-", "Mouse.Left", "Wheel+"); a list is those texts joined by ", ".
/// </summary>
public readonly record struct InputBinding
{
    private InputBinding(InputControl control, int code, sbyte direction)
    {
        Control = control;
        Code = code;
        Direction = direction;
    }

    public InputControl Control { get; }

    /// <summary>The key, button or axis as its enum's value.</summary>
    public int Code { get; }

    /// <summary>+1 or -1 for an axis or the wheel; 0 for the controls that are only up or down.</summary>
    public sbyte Direction { get; }

    public static InputBinding Of(Key key) => new(InputControl.Key, (int)key, 0);

    public static InputBinding Of(GamepadButton button) => new(InputControl.GamepadButton, (int)button, 0);

    public static InputBinding Of(MouseButton button) => new(InputControl.MouseButton, (int)button, 0);

    /// <summary>The half of <paramref name="axis"/> on the side of <paramref name="direction"/> (its sign counts).</summary>
    public static InputBinding Of(GamepadAxis axis, int direction) => new(InputControl.GamepadAxis, (int)axis, Sign(direction));

    /// <summary>One direction of the mouse wheel: away from the user for a positive <paramref name="direction"/>.</summary>
    public static InputBinding Wheel(int direction) => new(InputControl.MouseWheel, 0, Sign(direction));

    public static implicit operator InputBinding(Key key) => Of(key);

    public static implicit operator InputBinding(GamepadButton button) => Of(button);

    public static implicit operator InputBinding(MouseButton button) => Of(button);

    /// <summary>True for a gamepad button or axis, so a menu can list pad and keyboard bindings apart.</summary>
    public bool IsGamepad => Control is InputControl.GamepadButton or InputControl.GamepadAxis;

    /// <summary>The binding's text form, which <see cref="Parse"/> reads back.</summary>
    public override string ToString() => Control switch
    {
        InputControl.Key => "Key." + (Key)Code,
        InputControl.GamepadButton => "Pad." + (GamepadButton)Code,
        InputControl.GamepadAxis => "Axis." + (GamepadAxis)Code + (Direction > 0 ? "+" : "-"),
        InputControl.MouseButton => "Mouse." + (MouseButton)Code,
        InputControl.MouseWheel => Direction > 0 ? "Wheel+" : "Wheel-",
        _ => "None",
    };

    /// <summary>Reads one binding's text; throws <see cref="FormatException"/> naming the text and the forms it may take.</summary>
    public static InputBinding Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var t = text.Trim();
        var dot = t.IndexOf('.', StringComparison.Ordinal);
        var kind = dot < 0 ? t : t[..dot];
        var name = dot < 0 ? string.Empty : t[(dot + 1)..];
        switch (kind)
        {
            case "Key" when Named<Key>(name, out var key) && key != Key.None:
                return Of(key);
            case "Pad" when Named<GamepadButton>(name, out var button):
                return Of(button);
            case "Mouse" when Named<MouseButton>(name, out var mouse):
                return Of(mouse);
            case "Axis" when name.Length > 1 && name[^1] is '+' or '-' && Named<GamepadAxis>(name[..^1], out var axis):
                return Of(axis, name[^1] == '+' ? 1 : -1);
            case "Wheel+":
                return Wheel(1);
            case "Wheel-":
                return Wheel(-1);
            default:
                throw new FormatException(
                    $"'{text}' is not an input binding; write Key.<key> (Key.W, Key.Space, Key.F1), Pad.<button> (Pad.FaceDown, Pad.Start), " +
                    "Axis.<axis>+ or - (Axis.LeftX+), Mouse.<button> (Mouse.Left), Wheel+ or Wheel-.");
        }
    }

    /// <summary>Reads a list written by <see cref="Format"/>; an empty text is an empty list.</summary>
    public static InputBinding[] ParseList(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new InputBinding[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            list[i] = Parse(parts[i]);
        }

        return list;
    }

    /// <summary>The bindings' texts joined by ", ", as the preferences store them; empty for none.</summary>
    public static string Format(ReadOnlySpan<InputBinding> bindings)
    {
        var b = new StringBuilder();
        foreach (var binding in bindings)
        {
            if (b.Length > 0)
            {
                b.Append(", ");
            }

            b.Append(binding.ToString());
        }

        return b.ToString();
    }

    private static sbyte Sign(int direction) => direction switch
    {
        > 0 => 1,
        < 0 => -1,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "An axis binding needs a direction, +1 or -1."),
    };

    // Names only, spelt as declared: Enum.TryParse alone takes "5" as a value and "A, B" as a list.
    private static bool Named<T>(string name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && string.Equals(value.ToString(), name, StringComparison.Ordinal);
}
