/*
 * Checks the text form of input bindings in both directions: valid texts must survive Parse and
 * ToString unchanged, unreadable ones must be refused with a helpful message, and lists must keep
 * their order.
 */
using BattleCore.Engine.Input;

namespace BattleCore.Engine.Tests.Input;

public class InputBindingTests
{
    [Theory]
    [InlineData("Key.W")]
    [InlineData("Key.Digit7")]
    [InlineData("Key.KeypadEnter")]
    [InlineData("Pad.FaceDown")]
    [InlineData("Axis.LeftY-")]
    [InlineData("Axis.RightTrigger+")]
    [InlineData("Mouse.Middle")]
    [InlineData("Wheel-")]
    public void TheTextOfABinding_ReadsBackAsTheSameBinding(string text) => Assert.Equal(text, InputBinding.Parse(text).ToString());

    /// <summary>
    /// .NET's own enum parsing accepts numbers and comma-separated names, so "Key.5" and "Key.A, B"
    /// need a refusal of their own. "Key.w" shows that case matters, and "Axis.LeftX" that an axis
    /// needs a direction.
    /// </summary>
    [Theory]
    [InlineData("Key.5")] // a number is not a name
    [InlineData("Key.None")]
    [InlineData("Key.w")]
    [InlineData("Key.A, B")]
    [InlineData("Pad.Triangle")]
    [InlineData("Axis.LeftX")]
    [InlineData("Mouse.")]
    [InlineData("Joystick.Fire")]
    public void AnUnreadableBinding_IsRefusedNamingItsTextAndTheFormsItMayTake(string text)
    {
        var e = Assert.Throws<FormatException>(() => InputBinding.Parse(text));
        Assert.Contains($"'{text}'", e.Message);
        Assert.Contains("Key.<key>", e.Message);
    }

    [Fact]
    public void AList_ReadsBackInItsOrder_AndAnEmptyTextIsNoBinding()
    {
        // Keys and buttons convert to a binding by themselves, while an axis goes through Of
        // because it also needs a direction.
        var list = new InputBinding[] { Key.P, GamepadButton.Start, InputBinding.Of(GamepadAxis.LeftX, 1) };
        Assert.Equal(list, InputBinding.ParseList(InputBinding.Format(list)));
        Assert.Empty(InputBinding.ParseList(" "));
        // Zero points neither way along the axis, so it is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.Of(GamepadAxis.LeftX, 0));
    }
}
