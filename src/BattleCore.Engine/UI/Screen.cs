using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.UI;

/// <summary>
/// The screen the game draws on, in pixels. The desktop window keeps the size current every frame; a
/// headless run keeps 1280 x 720 unless told otherwise. Main thread only.
/// </summary>
public static class Screen
{
    /// <summary>Width in pixels until a window reports its own.</summary>
    public const int DefaultWidth = 1280;
    /// <summary>Height in pixels until a window reports its own.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Width in pixels, kept current by the window every frame.</summary>
    public static int width { get; private set; } = DefaultWidth;

    /// <summary>Height in pixels, kept current by the window every frame.</summary>
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>What a notch and the system bars take off each edge; none on the desktop unless set.</summary>
    public static SafeAreaInsets safeAreaInsets { get; set; }

    /// <summary>The part of the screen clear of the insets: pixels, y from the bottom.</summary>
    public static Rect safeArea => safeAreaInsets.Apply(width, height);

    /// <summary>The whole screen as a rectangle: pixels, y from the bottom.</summary>
    public static Rect rect => new(0, 0, width, height);

    /// <summary>Sets the screen size; the host calls it when the window opens and whenever it changes.</summary>
    public static void SetSize(int widthPixels, int heightPixels)
    {
        if (widthPixels <= 0 || heightPixels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(widthPixels), $"Screen size {widthPixels} x {heightPixels} is not positive.");
        }

        width = widthPixels;
        height = heightPixels;
    }

    /// <summary>Back to 1280 x 720 without insets; for tests and a new session.</summary>
    public static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        safeAreaInsets = default;
    }
}
