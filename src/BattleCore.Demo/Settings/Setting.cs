namespace BattleCore.Demo.Settings;

/// <summary>One stored setting; the key bindings are stored per action.</summary>
internal enum Setting
{
    EffectsVolume,
    MusicVolume,
    Muted,
    Fullscreen,
    VSync,
    FrameCap,
    WindowSize,
}
