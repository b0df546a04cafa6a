/*
 * Checks how settings get from the store to the game: saved and loaded again, replaced by defaults
 * when a stored text cannot be read, and overridden for one run by command-line options. The tests
 * work on an in-memory store whose keys and write count can be inspected. Options are parsed first
 * and then applied to settings already loaded, which leaves the store as it was.
 */
using BattleCore.Demo.Settings;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Services;

namespace BattleCore.Demo.Tests.Settings;

public class SettingsStoreTests
{
    [Fact]
    public void SettingsSaved_AreTheSettingsLoaded_AndAnEmptyStoreGivesTheDefaults()
    {
        var prefs = new MemoryPrefs();
        var store = new SettingsStore(prefs);
        var defaults = store.Load();
        Assert.Equal((0.8f, 0.6f, false, false, true, 0, 1280, 720, 0),
            (defaults.EffectsVolume, defaults.MusicVolume, defaults.Muted, defaults.Fullscreen, defaults.VSync, defaults.FrameCap, defaults.WindowWidth, defaults.WindowHeight, defaults.KeyBindings.Count));

        // Each value differs from its default, so a setting that was not saved or not loaded would
        // show up as the default.
        var s = new GameSettings
        {
            EffectsVolume = 0.35f,
            MusicVolume = 0f,
            Muted = true,
            Fullscreen = true,
            VSync = false,
            FrameCap = 144,
            WindowWidth = 1600,
            WindowHeight = 900,
        };
        s.KeyBindings[DemoAction.Pause] = "Key.K, Pad.Start";
        store.SaveAll(s);
        // A new store object over the same preferences shows that the values come from the stored
        // text and not from the first object.
        var back = new SettingsStore(prefs).Load();

        // The last value is the effects gain: muting brings it to 0 while the volume itself is
        // kept at 0.35.
        Assert.Equal((0.35f, 0f, true, true, false, 144, 1600, 900, 0f),
            (back.EffectsVolume, back.MusicVolume, back.Muted, back.Fullscreen, back.VSync, back.FrameCap, back.WindowWidth, back.WindowHeight, back.EffectsGain));
        Assert.Equal("Key.K, Pad.Start", back.KeyBindings[DemoAction.Pause]);
        // An action without bindings of its own gets no key in the store.
        Assert.False(prefs.HasKey(SettingsStore.KeyOf(DemoAction.Restart)));
    }

    /// <summary>
    /// The rows cover a number out of range (1.5 for a volume), text of the wrong kind, a size
    /// without its height and an unknown key name. The third value is what the warning must say is
    /// used instead.
    /// </summary>
    [Theory]
    [InlineData("EffectsVolume", "1.5", "0.8")]
    [InlineData("MusicVolume", "loud", "0.6")]
    [InlineData("Muted", "yes", "false")]
    [InlineData("FrameCap", "5", "0")]
    [InlineData("WindowSize", "12x9", "1280x720")]
    [InlineData("WindowSize", "1280x", "1280x720")]
    [InlineData("Keys.Pause", "Key.Nope", "default keys")]
    public void AStoredValueThatCannotBeRead_PlaysTheDefault_WithOneWarningNamingTheKey(string name, string stored, string used)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(SettingsStore.Prefix + name, stored);
        // A valid value that differs from the default, so reading it back as false proves that
        // loading went on past the bad one.
        prefs.SetString(SettingsStore.KeyOf(Setting.VSync), "false");
        var log = new RecordingLogSink();
        var sink = Log.Sink;
        Log.Sink = log;
        GameSettings s;
        try
        {
            s = new SettingsStore(prefs).Load();
        }
        finally
        {
            // The sink is shared by the whole process, so it is put back even if loading throws.
            Log.Sink = sink;
        }

        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"'{SettingsStore.Prefix + name}'", warning.Message);
        Assert.Contains($"'{stored}'", warning.Message);
        Assert.Contains(used, warning.Message);
        Assert.False(s.VSync); // the other settings are still read
        Assert.Empty(s.KeyBindings);
    }

    [Fact]
    public void Options_OverrideTheStoredSettingsForTheRun_AndStoreNothing()
    {
        var prefs = new MemoryPrefs();
        var store = new SettingsStore(prefs);
        store.SaveAll(new GameSettings { WindowWidth = 1920, WindowHeight = 1080, FrameCap = 60, Muted = true });
        // The count is taken after the save, so any write made while loading or applying options
        // would show.
        var writes = prefs.Writes;

        var options = DemoOptionsParser.Parse(new[]
        {
            "--fullscreen", "on", "--vsync", "off", "--frame-cap", "0", "--effects-volume", "25", "--music-volume", "100", "--mute", "off", "--height", "900",
        });
        var s = store.Load();
        SettingsOverrides.Apply(options, s);

        // A volume of 25 percent becomes 0.25, and the given 0 and off replace the stored 60 and
        // true, so they are not mistaken for options left out.
        Assert.Equal((true, false, 0, 0.25f, 1f, false), (s.Fullscreen, s.VSync, s.FrameCap, s.EffectsVolume, s.MusicVolume, s.Muted));
        Assert.Equal((1920, 900), (s.WindowWidth, s.WindowHeight)); // the width was not given, so the stored one stays
        Assert.Equal(writes, prefs.Writes);

        // Loading again with no options gives the stored values back, among them the height of
        // 1080 that the override had changed to 900.
        var plain = store.Load();
        SettingsOverrides.Apply(DemoOptionsParser.Parse(Array.Empty<string>()), plain);
        Assert.Equal((1920, 1080, 60, true), (plain.WindowWidth, plain.WindowHeight, plain.FrameCap, plain.Muted));
    }

    /// <summary>
    /// The frame cap is tried on both sides of its range with 5 and 1001. "ON" is refused because
    /// case counts, and -1 is read as the option's value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "yes", "takes on or off; got 'yes'")]
    [InlineData("--mute", "ON", "takes on or off")]
    [InlineData("--frame-cap", "5", "from 10 to 1000; got 5")]
    [InlineData("--frame-cap", "1001", "from 10 to 1000")]
    [InlineData("--effects-volume", "101", "from 0 to 100; got 101")]
    [InlineData("--music-volume", "-1", "from 0 to 100")]
    public void ASettingOptionOutOfItsRange_IsRefusedNamingTheOption(string option, string value, string reason)
    {
        var e = Assert.Throws<DemoOptionException>(() => DemoOptionsParser.Parse(new[] { option, value }));
        Assert.Contains($"'{option}'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Help_ListsTheSettingOptionsAndEveryKey()
    {
        var (code, output, _) = DemoRun.Program("--help");

        Assert.Equal(0, code);
        foreach (var text in new[] { "--fullscreen", "--vsync", "--frame-cap", "--effects-volume", "--music-volume", "--mute", "F11 or Alt+Enter", "opens the settings" })
        {
            Assert.Contains(text, output);
        }
    }
}
