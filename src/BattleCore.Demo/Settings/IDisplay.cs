namespace BattleCore.Demo.Settings;

/// <summary>The window as the settings change it: the desktop window, or a stand-in headless.</summary>
internal interface IDisplay
{
    /// <summary>Read back every frame: F11 and Alt+Enter switch it outside the settings panel.</summary>
    bool Fullscreen { get; set; }

    bool VSync { set; }

    /// <summary>Most frames a second, 0 for none.</summary>
    int FrameCap { set; }

    /// <summary>The window's size when not fullscreen.</summary>
    (int Width, int Height) WindowedSize { get; }

    void Resize(int width, int height);
}
