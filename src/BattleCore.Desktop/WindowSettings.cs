using BattleCore.Engine.UI;

namespace BattleCore.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    /// <summary>Width of the window's drawing area in pixels; default 1280.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the window's drawing area in pixels; default 720.</summary>
    public int Height { get; init; } = 720;

    public string Title { get; init; } = "BattleCore";

    public bool Resizable { get; init; } = true;

    /// <summary>Opens covering the monitor (see <see cref="DesktopBackend.Fullscreen"/>); <see cref="Width"/> x <see cref="Height"/> is the size on leaving.</summary>
    public bool Fullscreen { get; init; }
    /// <summary>The smallest size the user may drag a resizable window to; 0 leaves that side free.</summary>
    public int MinWidth { get; init; }

    /// <summary>The smallest height the user may drag a resizable window to; 0 leaves it free.</summary>
    public int MinHeight { get; init; }

    /// <summary>Waits for the display's refresh on every frame.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (or at the vsync rate).</summary>
    public int TargetFps { get; init; }

    /// <summary>Texels with less alpha than this are cut out: they neither draw nor hide what lies below.</summary>
    public float AlphaCutoff { get; init; } = 0.5f;

    /// <summary>Sample textures with bilinear filtering instead of the nearest texel.</summary>
    public bool SmoothTextures { get; init; }

    /// <summary>
    /// Instances after which a long run of instanced sprites is handed to the driver while the rest is set up,
    /// so a software rasteriser starts drawing early; 0 hands each frame over whole.
    /// </summary>
    public int InstanceFlushInterval { get; init; } = 8192;

    /// <summary>
    /// Pixels a notch or system bars take off each edge, so a notched phone screen can be tried on the desktop;
    /// read with <see cref="SafeAreaInsets.Parse"/> from text such as "top=100".
    /// </summary>
    public SafeAreaInsets SafeArea { get; init; }

    /// <summary>Let the native library print information lines as well as warnings and errors.</summary>
    public bool VerboseNativeLog { get; init; }
}
