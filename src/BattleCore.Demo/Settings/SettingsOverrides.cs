namespace BattleCore.Demo.Settings;

/// <summary>
/// The command-line options that override the player's settings for one run: checked with the other options,
/// then laid over the settings read from the store. Nothing here is stored; a change the player makes in the
/// settings panel is.
/// </summary>
internal static class SettingsOverrides
{
    public static void Check(DemoOptions o)
    {
        OnOff("--fullscreen", o.Fullscreen);
        OnOff("--vsync", o.VSync);
        OnOff("--mute", o.Mute);
        if (o.FrameCap is { } cap && cap != 0)
        {
            DemoOptionsParser.Range("--frame-cap", cap, 10, GameSettings.MaxFrameCap);
        }

        if (o.EffectsVolume is { } effects)
        {
            DemoOptionsParser.Range("--effects-volume", effects, 0, 100);
        }

        if (o.MusicVolume is { } music)
        {
            DemoOptionsParser.Range("--music-volume", music, 0, 100);
        }
    }

    public static void Apply(DemoOptions o, GameSettings s)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(s);
        s.Fullscreen = OnOff("--fullscreen", o.Fullscreen) ?? s.Fullscreen;
        s.VSync = OnOff("--vsync", o.VSync) ?? s.VSync;
        s.Muted = OnOff("--mute", o.Mute) ?? s.Muted;
        s.FrameCap = o.FrameCap ?? s.FrameCap;
        s.EffectsVolume = o.EffectsVolume is { } effects ? effects / 100f : s.EffectsVolume;
        s.MusicVolume = o.MusicVolume is { } music ? music / 100f : s.MusicVolume;
        if (o.Given.Contains("--width"))
        {
            s.WindowWidth = o.Width;
        }

        if (o.Given.Contains("--height"))
        {
            s.WindowHeight = o.Height;
        }
    }

    private static bool? OnOff(string option, string? value) => value switch
    {
        null => null,
        "on" => true,
        "off" => false,
        _ => throw new DemoOptionException($"Option '{option}' takes on or off; got '{value}'. {DemoOptionsParser.Usage}"),
    };
}
