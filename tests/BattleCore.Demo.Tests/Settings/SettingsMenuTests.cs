/*
 * Drives the settings menu with scripted keys and gamepad buttons and checks what it changes in
 * the settings, the display, the key map and the stored preferences. Most tests go through Rig,
 * which wires a real menu, store and input layer to an in-memory store and a fake display. A frame
 * updates the input first and the menu second, and a tap takes two frames. The last test leaves
 * the menu out and runs a battle scene from a timed script.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Settings;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Input;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace BattleCore.Demo.Tests.Settings;

public class SettingsMenuTests
{
    /// <summary>A menu over a scripted player, stepped one frame at a time; the battle is paused unless told.</summary>
    private sealed class Rig
    {
        public readonly ScriptedInputSource Source = new();
        public readonly MemoryPrefs Prefs = new();
        public readonly FakeDisplay Display = new();
        public readonly GameSettings Settings = new();
        public readonly DemoInput Input;
        public readonly SettingsMenu Menu;

        public Rig()
        {
            Input = new DemoInput(Source);
            Menu = new SettingsMenu(Settings, new SettingsStore(Prefs), Input, Display);
        }

        /// <summary>
        /// The input is updated first so that the menu sees this frame's presses. The result is the
        /// menu's own answer: true when it keeps the frame's input from the battle.
        /// </summary>
        public bool Step(bool paused = true)
        {
            Input.Update();
            return Menu.Update(paused);
        }

        /// <summary>Taps <paramref name="control"/> on its own frame, then lets it go on the next.</summary>
        public bool Tap(InputBinding control, bool paused = true)
        {
            // The release needs a frame of its own, or the next tap of the same control would not
            // count as a new press. The answer comes from the press frame, so a tap that closes
            // the menu still reports true.
            Source.State.Set(control, 1f);
            var had = Step(paused);
            Source.State.Set(control, 0f);
            Step(paused);
            return had;
        }

        public void Open()
        {
            Tap(Key.Enter);
            Assert.True(Menu.IsOpen);
        }

        /// <summary>
        /// The menu must be open and not waiting for a key, and the row must be one it can select,
        /// because the loop ends only on reaching it.
        /// </summary>
        public void Choose(int row)
        {
            while (Menu.Selected != row)
            {
                Tap(Key.Down);
            }
        }

        /// <summary>
        /// The rows end with one row per rebindable action and then the row that resets them all.
        /// Counting back from the end finds the block's start, row 7 in the panel test below, and
        /// the action's index is added. The action must be in Rebindable: IndexOf gives -1
        /// otherwise, which points to the row before the block.
        /// </summary>
        public int RowOf(DemoAction action) => Menu.RowCount - 1 - DemoInput.Rebindable.Length + Array.IndexOf(DemoInput.Rebindable, action);
    }

    [Fact]
    public void TheMenu_OpensOnlyWhilePaused_KeepsItsInputFromTheBattle_AndClosesOnBackOrPause()
    {
        var rig = new Rig();
        // While the battle runs, Enter is not taken and so stays available to it.
        Assert.False(rig.Tap(Key.Enter, paused: false));
        Assert.False(rig.Menu.IsOpen);

        Assert.True(rig.Tap(GamepadButton.FaceDown));
        Assert.True(rig.Menu.IsOpen);
        Assert.True(rig.Tap(Key.R)); // the battle would restart on R; the open menu keeps it
        Assert.True(rig.Tap(Key.P));
        Assert.False(rig.Menu.IsOpen);

        rig.Open();
        rig.Tap(GamepadButton.FaceRight);
        Assert.False(rig.Menu.IsOpen);

        rig.Open();
        // A battle that is no longer paused closes the menu without any key.
        rig.Step(paused: false);
        Assert.False(rig.Menu.IsOpen);
    }

    [Fact]
    public void ChangingARow_AppliesIt_AndStoresThatSettingAlone()
    {
        var rig = new Rig();
        rig.Open();
        // The menu opens on row 0, so one step right takes the default 0.8 to 0.9. The single
        // stored value afterwards shows that the untouched settings are not written along with it.
        rig.Tap(Key.Right); // effects volume
        Assert.Equal(0.9f, rig.Settings.EffectsVolume, 4);
        Assert.Equal("0.9", rig.Prefs.Values[SettingsStore.KeyOf(Setting.EffectsVolume)]);
        Assert.Single(rig.Prefs.Values);

        rig.Choose(3); // fullscreen
        rig.Tap(Key.Enter);
        Assert.True(rig.Display.Fullscreen);
        Assert.Equal("true", rig.Prefs.Values[SettingsStore.KeyOf(Setting.Fullscreen)]);

        rig.Choose(5); // frame cap: none, then round the list backwards to 240
        rig.Tap(Key.Left);
        Assert.Equal((240, 240), (rig.Display.FrameCap, rig.Settings.FrameCap));

        rig.Choose(6);
        rig.Tap(Key.Right);
        Assert.Equal((1600, 900), rig.Display.WindowedSize);
        Assert.Equal("1600x900", rig.Prefs.Values[SettingsStore.KeyOf(Setting.WindowSize)]);
        // The menu shows the size with spaces around the x, while the stored text has none.
        Assert.Equal("1600 x 900", rig.Menu.Value(6));
    }

    /// <summary>
    /// A value between tenths goes to the nearest tenth in the direction pressed: 0.85 becomes 0.9
    /// or 0.8, not 0.95 or 0.75. At 0 and 1 a step outwards changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1, 0.9f)]
    [InlineData(0.85f, 1, 0.9f)]
    [InlineData(0.85f, -1, 0.8f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(1f, 1, 1f)]
    public void AVolume_StepsToTheNextTenth_WithinItsRange(float from, int step, float to)
    {
        var rig = new Rig();
        rig.Settings.EffectsVolume = from;
        rig.Open();
        rig.Tap(step > 0 ? Key.Right : Key.Left);
        Assert.Equal(to, rig.Settings.EffectsVolume, 4);
    }

    /// <summary>
    /// The display changes without the menu, which is closed and not paused here. Its update still
    /// has to notice the difference and store it.
    /// </summary>
    [Fact]
    public void FullscreenSwitchedByTheWindowsKeys_IsStoredAsTheSetting()
    {
        var rig = new Rig();
        rig.Display.Fullscreen = true;
        rig.Step(paused: false);
        Assert.True(rig.Settings.Fullscreen);
        Assert.Equal("true", rig.Prefs.Values[SettingsStore.KeyOf(Setting.Fullscreen)]);
    }

    [Fact]
    public void RebindingAKey_ReplacesTheActionsKeys_TakesTheKeyOffAnotherAction_AndIsKeptUntilPutBack()
    {
        var rig = new Rig();
        rig.Open();
        rig.Choose(rig.RowOf(DemoAction.WalkUp));
        rig.Tap(Key.Enter);
        Assert.True(rig.Menu.Capturing);
        rig.Tap(Key.Escape); // the window's own key: still waiting
        rig.Tap(Key.P);
        Assert.False(rig.Menu.Capturing);

        var walkUp = InputBinding.Format(rig.Input.Map.Bindings(DemoInput.Button(DemoAction.WalkUp)));
        // The captured key replaces only the keyboard bindings, so the stick and the d-pad stay. P
        // was the key for Pause, which is left with Pad.Start, and both actions are stored because
        // both changed.
        Assert.Equal("Axis.LeftY-, Pad.DPadUp, Key.P", walkUp);
        Assert.Equal("Pad.Start", InputBinding.Format(rig.Input.Map.Bindings(DemoInput.Button(DemoAction.Pause))));
        Assert.Equal(walkUp, rig.Prefs.Values[SettingsStore.KeyOf(DemoAction.WalkUp)]);
        Assert.Equal("Pad.Start", rig.Prefs.Values[SettingsStore.KeyOf(DemoAction.Pause)]);

        // The next run starts with the stored keys: P walks up and pauses no more.
        var next = new DemoInput(rig.Source);
        // The menu is built only for its constructor, which puts the loaded bindings into the
        // input layer; this one gets neither a store nor a display.
        _ = new SettingsMenu(new SettingsStore(rig.Prefs).Load(), null, next, null);
        rig.Source.State.SetDown(Key.P, true);
        next.Update();
        Assert.Equal((0f, 1f), (next.Move.x, next.Move.y));
        Assert.False(next.Pressed(DemoAction.Pause));
        // Both input layers read the same source, so P has to be let go before the first menu is
        // used again.
        rig.Source.State.SetDown(Key.P, false);

        // Backspace while waiting puts that action's defaults back; the last row puts back every key.
        rig.Tap(Key.Enter);
        rig.Tap(Key.Backspace);
        Assert.True(rig.Input.Map.IsBoundToDefaults(DemoInput.Button(DemoAction.WalkUp)));
        // Going back to the defaults removes the stored key instead of writing the default
        // bindings into it.
        Assert.False(rig.Prefs.HasKey(SettingsStore.KeyOf(DemoAction.WalkUp)));
        rig.Choose(rig.Menu.RowCount - 1);
        rig.Tap(Key.Enter);
        Assert.True(rig.Input.Map.IsBoundToDefaults(DemoInput.Button(DemoAction.Pause)));
        Assert.Empty(rig.Settings.KeyBindings);
        Assert.DoesNotContain(rig.Prefs.Values.Keys, k => k.StartsWith(SettingsStore.KeysPrefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// FaceDown starts the capture and is not itself taken as the new binding; the next button is.
    /// A pad button leaves the keyboard binding Tab in place, the reverse of rebinding a key.
    /// </summary>
    [Fact]
    public void AGamepadButtonBound_KeepsTheActionsKeys()
    {
        var rig = new Rig();
        rig.Open();
        rig.Choose(rig.RowOf(DemoAction.Autopilot));
        rig.Tap(GamepadButton.FaceDown);
        rig.Tap(GamepadButton.LeftStick);
        Assert.Equal("Key.Tab, Pad.LeftStick", InputBinding.Format(rig.Input.Map.Bindings(DemoInput.Button(DemoAction.Autopilot))));
        Assert.Equal("Tab, Pad LeftStick", rig.Menu.Value(rig.RowOf(DemoAction.Autopilot)));
    }

    [Fact]
    public void ThePanel_ShowsWhileTheMenuIsOpen_WithTheMenusValues()
    {
        var rig = new Rig();
        using var panel = new SettingsPanel(rig.Menu);
        try
        {
            panel.Show();
            Assert.False(SceneObject.Find("SettingsPanel")!.activeSelf);

            rig.Open();
            // Down moves to row 1, the music volume, and Left takes it from the default 60% to
            // 50%.
            rig.Tap(Key.Down);
            rig.Tap(Key.Left);
            panel.Show();
            Assert.True(SceneObject.Find("SettingsPanel")!.activeSelf);
            Assert.Equal(("Music volume", "50%"), panel.Shown(1));
            Assert.Equal(("Walk up", "W, Up, Stick up, Pad DPadUp"), panel.Shown(7));
        }
        finally
        {
            Screen.Reset();
        }
    }

    [Fact]
    public void TheBattle_ReadsThePlayerThroughTheInputLayer_HeadlessFromAScript()
    {
        using var backend = new HeadlessBackend();
        // P pauses at frame 30 and Start resumes at 50, and the state is read one frame after
        // each. The reading at 45 shows that holding D does not end the pause. D is held beyond
        // the 80 frames run, so the hero is still steering right at the end.
        var source = new ScriptedInputSource().Tap(Key.P, 30).Hold(Key.D, 40, 600).Tap(GamepadButton.Start, 50);
        var scene = new BattleScene(new BattleSettings { Seed = 3 });
        var input = new DemoInput(source);
        var seen = new List<string>();
        scene.Setup();
        try
        {
            new HeadlessHost(backend).Run(80, () =>
            {
                input.Update();
                scene.Update(input);
                scene.Draw(backend.lastFrameStats, 720);
                if (source.Frame is 31 or 45 or 51)
                {
                    seen.Add($"{source.Frame}:{(scene.Paused ? "paused" : "running")}");
                }
            });
            Assert.Equal(new[] { "31:paused", "45:paused", "51:running" }, seen);
            Assert.Equal((1f, 0f), (scene.Battle.Hero.Steering.x, scene.Battle.Hero.Steering.y));
        }
        finally
        {
            scene.Dispose();
        }
    }
}
