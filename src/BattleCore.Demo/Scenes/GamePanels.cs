using System.Globalization;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo.Scenes;

/// <summary>
/// The pause and game-over panels, drawn above the battle and its HUD, kept clear of the screen's insets.
/// Main thread only.
/// </summary>
internal sealed class GamePanels(SafeArea insets, int width)
{
    /// <summary>Seconds between the hero's fall and the game-over panel, so the fall is seen.</summary>
    public const float GameOverDelay = 1.2f;

    private static readonly Color Veil = new(0f, 0f, 0f, 0.45f);
    private static readonly Color BoardColor = new(0.1f, 0.07f, 0.16f, 0.94f);
    private static readonly Color Title = new(1f, 0.82f, 0.35f, 1f);
    private static readonly Color Ink = new(0.96f, 0.94f, 0.86f, 1f);
    private readonly char[] _line = new char[120];

    /// <summary>Pixels from the top of the screen where panels may start.</summary>
    public int Top => insets.Top;

    public int Bottom => insets.Bottom;

    public int Width => width;

    public void Pause(int screenHeight)
    {
        var (x, y) = Board(screenHeight, 520, 200);
        Hud.DrawText("PAUSED", x + 180, y + 30, 44, Title);
        Hud.DrawText("P resume   R restart   Esc quit", x + 88, y + 110, 22, Ink);
    }

    public void GameOver(int screenHeight, int score, int best, int wave)
    {
        var (x, y) = Board(screenHeight, 560, 240);
        Hud.DrawText("GAME OVER", x + 150, y + 28, 44, Title);
        Span<char> b = _line;
        b.TryWrite(CultureInfo.InvariantCulture, $"score {score}   best {best}   wave {wave}", out var n);
        Hud.DrawText(b[..n], x + 120, y + 110, 24, Ink);
        Hud.DrawText("R play again   Esc quit", x + 150, y + 170, 22, Ink);
    }

    // A veil over the battle, then a board in the middle of the safe area.
    private (int X, int Y) Board(int screenHeight, int w, int h)
    {
        Hud.DrawPanel(0, 0, width, screenHeight, Veil);
        var usable = screenHeight - insets.Top - insets.Bottom;
        var x = insets.Left + (width - insets.Left - insets.Right - w) / 2;
        var y = insets.Top + (usable - h) / 2;
        Hud.DrawPanel(x, y, w, h, BoardColor);
        return (x, y);
    }
}
