using BattleCore.Engine.UI;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// Where the HUD goes on a screen: inside the safe area, at full size once the safe area is
/// <see cref="FullWidth"/> x <see cref="FullHeight"/> pixels, shrunk evenly below that down to
/// <see cref="MinScale"/>, the smallest at which its text still reads. Pixels with y from the top.
/// </summary>
internal readonly struct HudLayout
{
    /// <summary>The safe area the HUD is drawn for at full size: the stats panel, a gap and the score panel side by side.</summary>
    public const int FullWidth = 1080;

    public const int FullHeight = 540;

    public const float MinScale = 0.75f;

    /// <summary>The smallest safe area the HUD reads in; the command line refuses insets that leave less.</summary>
    public const int MinSafeWidth = 810;

    public const int MinSafeHeight = 405;

    public HudLayout(int screenWidth, int screenHeight, SafeAreaInsets insets)
    {
        var safe = insets.Apply(screenWidth, screenHeight);
        Left = (int)safe.x;
        Right = (int)(safe.x + safe.width);
        Bottom = screenHeight - (int)safe.y;
        Top = Bottom - (int)safe.height;
        Scale = Math.Clamp(Math.Min(safe.width / FullWidth, safe.height / FullHeight), MinScale, 1f);
    }

    /// <summary>The safe area's edges: x of the left and right, y of the top and bottom.</summary>
    public int Left { get; }

    public int Right { get; }

    public int Top { get; }

    public int Bottom { get; }

    public float Scale { get; }

    public int Width => Right - Left;

    /// <summary>A length of the full-size HUD at this size.</summary>
    public int Px(int fullSize) => (int)(fullSize * Scale);

    /// <summary>A font size of the full-size HUD at this size, rounded down so a line never outgrows its panel.</summary>
    public int Font(int fullSize) => Math.Max(10, (int)(fullSize * Scale));

    /// <summary>True when the safe area of a screen this size with these insets leaves the HUD room to read.</summary>
    public static bool Fits(int screenWidth, int screenHeight, SafeAreaInsets insets)
    {
        var safe = insets.Apply(screenWidth, screenHeight);
        return safe.width >= MinSafeWidth && safe.height >= MinSafeHeight;
    }
}
