namespace BattleCore.Demo.Settings;

/// <summary>
/// The player's settings: sound, display and key bindings. Kept in the preferences store by
/// <see cref="SettingsStore"/> and read at start; command-line options override them for one run; the pause
/// menu's settings panel changes them. Defaults: effects at 0.8 and music at 0.6 (music under the effects, so
/// the shots stay clear), not muted, windowed 1280 x 720, vsync on and no frame cap (vsync sets the pace; a cap
/// is for a display without vsync or a laptop on battery). Main thread only.
/// </summary>
internal sealed class GameSettings
{
    public const int MinWidth = DemoOptions.MinWidth;
    public const int MaxWidth = 7680;
    public const int MinHeight = DemoOptions.MinHeight;
    public const int MaxHeight = 4320;
    public const int MaxFrameCap = 1000;

    public static bool IsWindowSize(int width, int height) => width >= MinWidth && width <= MaxWidth && height >= MinHeight && height <= MaxHeight;

    /// <summary>Loudness of the sound effects, 0 (silent) to 1.</summary>
    public float EffectsVolume { get; set; } = 0.8f;

    /// <summary>Loudness of the music, 0 (silent) to 1.</summary>
    public float MusicVolume { get; set; } = 0.6f;

    /// <summary>Silences effects and music alike, keeping their volumes for when it is lifted.</summary>
    public bool Muted { get; set; }

    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Most frames a second, 0 for none.</summary>
    public int FrameCap { get; set; }

    /// <summary>Window size when not fullscreen, in pixels.</summary>
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>The rebound actions' bindings as <c>InputBinding.Format</c> text, by action; an action not here keeps its defaults.</summary>
    public Dictionary<DemoAction, string> KeyBindings { get; } = new();

    /// <summary>What the effects play at: their volume, or 0 when muted.</summary>
    public float EffectsGain => Muted ? 0f : EffectsVolume;

    /// <summary>What the music plays at: its volume, or 0 when muted.</summary>
    public float MusicGain => Muted ? 0f : MusicVolume;
}
