using BattleCore.Demo.Settings;

namespace BattleCore.Demo.Tests.Fixtures;

/// <summary>A window that only remembers what it was told.</summary>
internal sealed class FakeDisplay : IDisplay
{
    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    public int FrameCap { get; set; }

    public (int Width, int Height) WindowedSize { get; private set; } = (1280, 720);

    public void Resize(int width, int height) => WindowedSize = (width, height);
}
