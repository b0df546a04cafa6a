/*
 * Passes each setting straight to the desktop backend and keeps no copy, so a read of Fullscreen
 * reports the backend's current state, which SettingsMenu.SyncDisplay compares with the stored
 * setting.
 */
using BattleCore.Desktop;

namespace BattleCore.Demo.Settings;

/// <summary>The desktop window as the settings change it.</summary>
internal sealed class WindowDisplay(DesktopBackend backend) : IDisplay
{
    public bool Fullscreen
    {
        get => backend.Fullscreen;
        set => backend.Fullscreen = value;
    }

    public bool VSync
    {
        set => backend.VSync = value;
    }

    public int FrameCap
    {
        set => backend.FrameCap = value;
    }

    public (int Width, int Height) WindowedSize => backend.WindowedSize;

    public void Resize(int width, int height) => backend.Resize(width, height);
}
