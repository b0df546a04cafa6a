/*
 * Drives an InputMap from a ScriptedInputSource and checks what a game reads back: held, pressed
 * and released buttons, signed axis values, rebinding, and frames recorded and replayed. A test
 * sets device state directly or lays out spans of frames, and one map.Update(source) then plays
 * one frame, so queries made after it speak of that frame. Buttons and axes are handles numbered
 * in the order they were added, and an axis is built from two buttons already in the map.
 * InputFrame is the compact form of one frame that Write, Read and Apply pass around.
 */
using BattleCore.Engine.Input;

namespace BattleCore.Engine.Tests.Input;

public class InputMapTests
{
    /// <summary>
    /// Adds the controls in a fixed order, so the handles of one map also fit another built here;
    /// the replay test relies on that. Three buttons and one axis are also the limits that the
    /// refused-frame test steps over.
    /// </summary>
    private static (InputMap Map, InputButton Fire, InputButton Left, InputButton Right, InputAxis Walk) Map()
    {
        var map = new InputMap();
        var fire = map.AddButton("Fire", Key.Space, GamepadButton.FaceDown, MouseButton.Left);
        var left = map.AddButton("Left", Key.A, InputBinding.Of(GamepadAxis.LeftX, -1));
        var right = map.AddButton("Right", Key.D, InputBinding.Of(GamepadAxis.LeftX, 1), InputBinding.Of(GamepadAxis.RightTrigger, 1));
        var walk = map.AddAxis("Walk", left, right);
        return (map, fire, left, right, walk);
    }

    [Theory]
    [InlineData("Key.Space")]
    [InlineData("Pad.FaceDown")]
    [InlineData("Mouse.Left")]
    public void AButton_IsHeldByAnyOfItsBindings_AndByNoOtherControl(string control)
    {
        var (map, fire, _, _, _) = Map();
        var source = new ScriptedInputSource();
        source.State.Set(InputBinding.Parse(control), 1f);
        map.Update(source);
        Assert.True(map.Held(fire));

        // Clearing first matters, because the source keeps its state between updates. Enter and
        // FaceRight are bound to nothing in this map, so Fire must drop although controls are
        // down.
        source.State.Clear();
        source.State.SetDown(Key.Enter, true);
        source.State.SetDown(GamepadButton.FaceRight, true);
        map.Update(source);
        Assert.False(map.Held(fire));
    }

    [Fact]
    public void PressedHeldAndReleased_FollowTheFramesTheScriptHolds()
    {
        var (map, fire, _, _, _) = Map();
        // The end of a span is exclusive: Hold(Key.Space, 2, 5) is down on frames 2, 3 and 4, and
        // the release shows on frame 5.
        var source = new ScriptedInputSource().Hold(Key.Space, 2, 5).Tap(GamepadButton.FaceDown, 7).Tap(Key.Space, 8);
        var seen = new List<string>();
        for (var frame = 0; frame < 10; frame++)
        {
            map.Update(source);
            seen.Add($"{(map.Pressed(fire) ? "P" : "-")}{(map.Held(fire) ? "H" : "-")}{(map.Released(fire) ? "R" : "-")}");
        }

        // Frames 7 and 8 are two one-frame presses by two controls: held on both, so pressed once and released once.
        Assert.Equal(new[] { "---", "---", "PH-", "-H-", "-H-", "--R", "---", "PH-", "-H-", "--R" }, seen);
    }

    /// <summary>
    /// The zone is measured on the length of the stick's vector, then shared out along its
    /// direction. For (0.15, 0.15) the length 0.2121 rescales to 0.0121 / 0.8 = 0.0152, and each
    /// part is 0.7071 of that, 0.0107. For (1, 1) the length is capped at 1, which leaves 0.7071 on
    /// each axis. NaN reads as rest and 5 as a full push.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)] // inside the round zone
    [InlineData(0.19f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)] // (0.6 - 0.2) / 0.8
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(1f, 1f, 0.70709f, 0.70709f)] // a full diagonal reads as far as a full push straight
    [InlineData(0.15f, 0.15f, 0.0107f, 0.0107f)] // outside the zone only as a pair: length 0.212
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 1f, 0f)]
    public void TheStick_PassesARoundDeadZone_RescaledToItsEdge(float x, float y, float expectedX, float expectedY)
    {
        // Each stick direction is a button of its own, so the two axes give back both signed parts
        // of the stick.
        var map = new InputMap();
        var l = map.AddButton("L", InputBinding.Of(GamepadAxis.LeftX, -1));
        var r = map.AddButton("R", InputBinding.Of(GamepadAxis.LeftX, 1));
        var u = map.AddButton("U", InputBinding.Of(GamepadAxis.LeftY, -1));
        var d = map.AddButton("D", InputBinding.Of(GamepadAxis.LeftY, 1));
        var ax = map.AddAxis("X", l, r);
        var ay = map.AddAxis("Y", u, d);
        var source = new ScriptedInputSource();
        source.State.SetAxis(GamepadAxis.LeftX, x);
        source.State.SetAxis(GamepadAxis.LeftY, y);
        map.Update(source);

        Assert.Equal(expectedX, map.Value(ax), 3);
        Assert.Equal(expectedY, map.Value(ay), 3);
    }

    [Theory]
    [InlineData(0.1f, 0f, false)]
    [InlineData(0.6f, 0.5f, true)] // a trigger's zone is straight: (0.6 - 0.2) / 0.8, held from 0.5
    [InlineData(0.55f, 0.4375f, false)]
    public void ATrigger_HasAStraightDeadZone_AndHoldsItsButtonFromThePressThreshold(float trigger, float expected, bool held)
    {
        var (map, _, _, right, walk) = Map();
        var source = new ScriptedInputSource();
        source.State.SetAxis(GamepadAxis.RightTrigger, trigger);
        map.Update(source);

        // Left is at rest, so Walk is Right's strength alone. At 0.55 the axis already reads
        // 0.4375 while the button, short of 0.5, is not held.
        Assert.Equal(expected, map.Value(walk), 3);
        Assert.Equal(held, map.Held(right));
    }

    [Fact]
    public void AnAxis_IsItsPositiveStrengthLessItsNegative_KeysAndStickTogether()
    {
        var (map, _, _, _, walk) = Map();
        var source = new ScriptedInputSource();
        source.State.SetDown(Key.A, true);
        source.State.SetDown(Key.D, true);
        map.Update(source);
        Assert.Equal(0f, map.Value(walk));

        // A is still down from the update before; only D is let go.
        source.State.SetDown(Key.D, false);
        source.State.SetAxis(GamepadAxis.LeftX, 0.6f);
        map.Update(source);
        Assert.Equal(-0.5f, map.Value(walk), 3); // the key's full left less the stick's half right
    }

    [Fact]
    public void Rebinding_MovesTheActionToTheNewControls_AndResetBringsBackTheDefaults()
    {
        var (map, fire, _, _, _) = Map();
        var source = new ScriptedInputSource();
        // Rebind replaces the whole list, so Space, the face button and the mouse button stop
        // firing until the reset.
        map.Rebind(fire, new InputBinding[] { Key.K, InputBinding.Wheel(1) });
        Assert.False(map.IsBoundToDefaults(fire));
        Assert.Equal("Key.K, Wheel+", InputBinding.Format(map.Bindings(fire)));

        // Space stays down to the end of the test: it must do nothing now and must hold Fire again
        // after the reset.
        source.State.SetDown(Key.Space, true);
        map.Update(source);
        Assert.False(map.Held(fire));
        source.State.Wheel = 1f;
        map.Update(source);
        Assert.True(map.Held(fire));

        map.ResetBindings(fire);
        Assert.True(map.IsBoundToDefaults(fire));
        // With the wheel back at zero, only the restored Space binding can hold Fire.
        source.State.Wheel = 0f;
        map.Update(source);
        Assert.True(map.Held(fire));
    }

    [Fact]
    public void TheNewPress_IsTheControlThatWentDownThisFrame_NotOneHeldBefore()
    {
        // The map has no buttons at all: a new press is looked for among the controls themselves,
        // not among the bindings.
        var map = new InputMap();
        var source = new ScriptedInputSource();
        source.State.SetDown(Key.W, true);
        map.Update(source);
        Assert.True(map.TryGetNewPress(out var first));
        Assert.Equal(InputBinding.Of(Key.W), first);

        // W is still down, so the answer must pass over it and name the stick together with its
        // direction, -1.
        source.State.SetAxis(GamepadAxis.LeftY, -0.9f);
        map.Update(source);
        Assert.True(map.TryGetNewPress(out var stick));
        Assert.Equal(InputBinding.Of(GamepadAxis.LeftY, -1), stick);

        // Nothing changed since the last update; W and the stick are both held, and neither counts
        // as new.
        map.Update(source);
        Assert.False(map.TryGetNewPress(out _));
    }

    [Fact]
    public void FramesAppliedFromARecord_GiveTheGameWhatTheDevicesGaveIt()
    {
        var (live, fire, left, _, walk) = Map();
        var source = new ScriptedInputSource()
            .Hold(Key.Space, 1, 4).Hold(InputBinding.Of(GamepadAxis.LeftX, 1), 2, 6, 0.73f).Tap(Key.A, 6).Tap(MouseButton.Left, 8);
        var record = new byte[12 * InputFrame.Size];
        var played = new List<(bool, bool, bool, float)>();
        for (var f = 0; f < 12; f++)
        {
            live.Update(source);
            // Frame f starts at byte f * InputFrame.Size, and the replay reads from the same
            // offsets.
            live.Current.Write(record.AsSpan(f * InputFrame.Size));
            played.Add((live.Pressed(fire), live.Released(fire), live.Held(left), live.Value(walk)));
        }

        var (replay, _, _, _, _) = Map();
        for (var f = 0; f < 12; f++)
        {
            var frame = InputFrame.Read(record.AsSpan(f * InputFrame.Size));
            // Pressed and Released depend on the frame before, so the record must be applied in
            // order from its first frame. The values are compared without tolerance: the live map
            // has to give exactly what the stored frame gives, not a finer device reading.
            replay.Apply(frame);
            Assert.Equal(played[f], (replay.Pressed(fire), replay.Released(fire), replay.Held(left), replay.Value(walk)));
        }
    }

    [Fact]
    public void AFrame_IsSixteenBytesThatReadBackEqual_AndEqualFramesAreEqualValues()
    {
        // Bits 0, 2 and 63 are held, so the top bit has to survive the trip through bytes as well.
        var frame = new InputFrame(0x8000_0000_0000_0005UL, 0, 0, 0, 0).WithAxis(0, -1f).WithAxis(1, 0.25f).WithAxis(3, 1f);
        Span<byte> bytes = stackalloc byte[InputFrame.Size];
        frame.Write(bytes);

        Assert.Equal(frame, InputFrame.Read(bytes));
        // Axes are stored in steps of 1/32767: 0.25 * 32767 = 8191.75, kept as 8192. That reads
        // back as 0.25001, hence the tolerance of four decimals below.
        Assert.Equal(new InputFrame(frame.Held, -32767, 8192, 0, 32767), frame);
        Assert.NotEqual(frame, frame.WithHeld(1, true));
        Assert.Equal(0.25f, frame.Axis(1), 4);
        Assert.Throws<ArgumentException>(() => InputFrame.Read(new byte[InputFrame.Size - 1]));
    }

    /// <summary>
    /// Each row breaks one rule: bit 3 is a fourth button, axis 1 a second axis, and -32768 / 32767
    /// lies just below -1.
    /// </summary>
    [Theory]
    [InlineData(1UL << 3, 0, 0, "button 3")]
    [InlineData(0UL, 0, 100, "axis 1")]
    [InlineData(0UL, short.MinValue, 0, "below -1")]
    public void AFrameTheMapCannotPlay_IsRefusedSayingWhy(ulong held, short axis0, short axis1, string reason)
    {
        var (map, _, _, _, _) = Map();
        var frame = new InputFrame(held, axis0, axis1, 0, 0);

        Assert.Contains(reason, map.Check(frame));
        Assert.Contains(reason, Assert.Throws<ArgumentException>(() => map.Apply(frame)).Message);
        // All three buttons with the axis at its upper limit is still playable, and null means no
        // objection.
        Assert.Null(map.Check(new InputFrame(0b111, 32767, 0, 0, 0)));
    }

    [Fact]
    public void AMapIsBuiltOnce_NamesAreItsOwnAndItsSizeIsBounded()
    {
        var map = new InputMap();
        for (var i = 0; i < InputFrame.MaxButtons; i++)
        {
            map.AddButton("b" + i, Key.A);
        }

        // The map is full by now, yet a repeated name is reported as such: the name is checked
        // before the room left.
        Assert.Contains("already", Assert.Throws<ArgumentException>(() => map.AddButton("b3")).Message);
        Assert.Contains("at most 64", Assert.Throws<InvalidOperationException>(() => map.AddButton("one more")).Message);
        // Handles run from 0 to 63, so 64 is the first one outside; this map has no axis, so even
        // axis 0 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Held(new InputButton(64)));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Value(new InputAxis(0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedInputSource().Hold(Key.A, 3, 3));
    }

    [Fact]
    public void ReadingTheDevicesEveryFrame_AllocatesNothing()
    {
        var map = new InputMap();
        for (var i = 0; i < 30; i++)
        {
            map.AddButton("b" + i, (Key)(i + 1), (GamepadButton)(i % DeviceState.ButtonCount), InputBinding.Of((GamepadAxis)(i % DeviceState.AxisCount), i % 2 == 0 ? 1 : -1));
        }

        map.AddAxis("x", new InputButton(0), new InputButton(1));
        map.AddAxis("y", new InputButton(2), new InputButton(3));
        var source = new ScriptedInputSource();
        for (var f = 0; f < 2000; f += 7)
        {
            source.Hold((Key)(f % 20 + 1), f, f + 3).Hold(InputBinding.Of(GamepadAxis.LeftX, 1), f, f + 2, 0.8f);
        }

        // Plays frame 0 before counting starts, which keeps first-use allocations out of the
        // measure; the loop therefore begins at 1.
        map.Update(source);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pressed = 0;
        for (var f = 1; f < 2000; f++)
        {
            map.Update(source);
            pressed += map.Pressed(new InputButton(f % 30)) ? 1 : 0;
            pressed += map.TryGetNewPress(out _) ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing on an idle script. Spans start every seventh frame, 285 of them
        // after frame 0, so 100 is an easy floor.
        Assert.True(pressed > 100, $"only {pressed} presses: the script did not play");
    }
}
