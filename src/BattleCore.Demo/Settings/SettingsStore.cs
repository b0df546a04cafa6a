/*
 * Turns each setting into a short invariant-culture text and back, so a stored value reads the
 * same under any system language. Load starts from a fresh GameSettings, whose initial values
 * serve as the fallbacks, and replaces only what is present and parses. Save and SaveBindings
 * write one entry each from the settings object passed in, and SaveAll runs both over the whole
 * set. No settings are held here, only the preferences, so the caller owns the object and decides
 * when to write.
 */
using System.Globalization;
using BattleCore.Engine.Input;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Preferences;

namespace BattleCore.Demo.Settings;

/// <summary>
/// Keeps <see cref="GameSettings"/> in the player preferences, one key per setting ("BattleCoreDemo.Settings."
/// and its name; "BattleCoreDemo.Settings.Keys." and an action's name for its bindings), so one setting is
/// written without the others: a value overridden for one run is never stored by a change to another. A stored
/// value that cannot be read (an older build, a hand edit) gives one warning naming the key and the default
/// used instead. Main thread only.
/// </summary>
internal sealed class SettingsStore(IPlayerPrefs prefs)
{
    public const string Prefix = "BattleCoreDemo.Settings.";
    public const string KeysPrefix = Prefix + "Keys.";

    private readonly IPlayerPrefs _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    /// <summary>
    /// The enum member's name is part of the key, as in "BattleCoreDemo.Settings.VSync", so
    /// renaming a member loses the value players have stored under the old name.
    /// </summary>
    public static string KeyOf(Setting setting) => Prefix + setting;

    public static string KeyOf(DemoAction action) => KeysPrefix + action;

    public GameSettings Load()
    {
        var s = new GameSettings();
        s.EffectsVolume = Read(Setting.EffectsVolume, s.EffectsVolume, "a number from 0 to 1", t => Volume(t));
        s.MusicVolume = Read(Setting.MusicVolume, s.MusicVolume, "a number from 0 to 1", t => Volume(t));
        s.Muted = Read(Setting.Muted, s.Muted, "true or false", Bool);
        s.Fullscreen = Read(Setting.Fullscreen, s.Fullscreen, "true or false", Bool);
        s.VSync = Read(Setting.VSync, s.VSync, "true or false", Bool);
        s.FrameCap = Read(Setting.FrameCap, s.FrameCap, $"0 (no cap) or a whole number from 10 to {GameSettings.MaxFrameCap}", t => FrameCap(t));
        // Width and height share one entry, so they are accepted or refused together: "1280x99999"
        // brings back both defaults, not a mix.
        var size = Read(Setting.WindowSize, (s.WindowWidth, s.WindowHeight),
            $"WIDTHxHEIGHT, {GameSettings.MinWidth} to {GameSettings.MaxWidth} by {GameSettings.MinHeight} to {GameSettings.MaxHeight}", t => Size(t));
        (s.WindowWidth, s.WindowHeight) = size;
        foreach (var action in DemoInput.Rebindable)
        {
            var key = KeyOf(action);
            if (!_prefs.HasKey(key))
            {
                continue;
            }

            var text = _prefs.GetString(key);
            try
            {
                // Parsed only to prove the text valid; the text itself is kept, and
                // SettingsMenu.ApplyBindings parses it again when it binds the controls.
                InputBinding.ParseList(text);
                s.KeyBindings[action] = text;
            }
            catch (FormatException e)
            {
                Log.Warning($"Setting '{key}' is '{text}': {e.Message} Playing with the default keys of {action}.");
            }
        }

        return s;
    }

    public void Save(GameSettings s, Setting setting)
    {
        ArgumentNullException.ThrowIfNull(s);
        var inv = CultureInfo.InvariantCulture;
        // Each text must be one that Load's parser for the same setting accepts. Volumes keep at
        // most three decimals, so 0.85 is written as "0.85" and 1 as "1".
        _prefs.SetString(KeyOf(setting), setting switch
        {
            Setting.EffectsVolume => s.EffectsVolume.ToString("0.###", inv),
            Setting.MusicVolume => s.MusicVolume.ToString("0.###", inv),
            Setting.Muted => s.Muted ? "true" : "false",
            Setting.Fullscreen => s.Fullscreen ? "true" : "false",
            Setting.VSync => s.VSync ? "true" : "false",
            Setting.FrameCap => s.FrameCap.ToString(inv),
            Setting.WindowSize => string.Create(inv, $"{s.WindowWidth}x{s.WindowHeight}"),
            _ => throw new ArgumentOutOfRangeException(nameof(setting), setting, "Not a stored setting."),
        });
    }

    /// <summary>Stores the bindings of <paramref name="action"/>; defaults are stored as no key, so a later build's defaults reach the player.</summary>
    public void SaveBindings(GameSettings s, DemoAction action)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.KeyBindings.TryGetValue(action, out var text))
        {
            _prefs.SetString(KeyOf(action), text);
        }
        else
        {
            _prefs.DeleteKey(KeyOf(action));
        }
    }

    public void SaveAll(GameSettings s)
    {
        // Goes through every enum member, so a new Setting needs its own arm in Save or this
        // throws.
        foreach (var setting in Enum.GetValues<Setting>())
        {
            Save(s, setting);
        }

        foreach (var action in DemoInput.Rebindable)
        {
            SaveBindings(s, action);
        }
    }

    /// <summary>
    /// NaN parses as a float but fails both comparisons, so it gives null like any value out of
    /// range.
    /// </summary>
    public static float? Volume(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0f && v <= 1f ? v : null;

    /// <summary>
    /// NumberStyles.None allows digits only, so "-5" and " 60" give null; so does "5", which lies
    /// between no cap and the lowest cap of 10.
    /// </summary>
    public static int? FrameCap(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && (v == 0 || (v >= 10 && v <= GameSettings.MaxFrameCap)) ? v : null;

    /// <summary>
    /// Splits at the first 'x': "1280x720" has it at index 4 and gives (1280, 720), while "x720"
    /// fails at index 0 and "1280x720x" on its second number.
    /// </summary>
    public static (int, int)? Size(string text)
    {
        var x = text.IndexOf('x', StringComparison.Ordinal);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && GameSettings.IsWindowSize(w, h))
        {
            return (w, h);
        }

        return null;
    }

    private static bool? Bool(string text) => text switch
    {
        "true" => true,
        "false" => false,
        _ => null,
    };

    /// <summary>
    /// A missing entry gives the fallback silently; only one that is present and that parse answers
    /// with null is warned about.
    /// </summary>
    private T Read<T>(Setting setting, T fallback, string expected, Func<string, T?> parse) where T : struct
    {
        var key = KeyOf(setting);
        if (!_prefs.HasKey(key))
        {
            return fallback;
        }

        var text = _prefs.GetString(key);
        if (parse(text) is { } value)
        {
            return value;
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting '{key}' is '{text}', not {expected}; playing with {Show(fallback)}."));
        return fallback;
    }

    /// <summary>
    /// Writes the fallback in the stored form, since ToString would give "True" and "(1280, 720)".
    /// </summary>
    private static string Show<T>(T value) => value switch
    {
        bool b => b ? "true" : "false",
        ValueTuple<int, int> size => string.Create(CultureInfo.InvariantCulture, $"{size.Item1}x{size.Item2}"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? string.Empty,
    };
}
