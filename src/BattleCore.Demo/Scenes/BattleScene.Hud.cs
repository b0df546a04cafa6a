/*
 * Draws the HUD over the battle from the battle's current state and the smoothed figures kept by
 * the scene's measurements. DrawHud lays out the panels from the edges HudLayout gives, scaling
 * design sizes through Px and Font, and hands the latest news to DrawNews. Changing text is
 * formatted into one shared character buffer and drawn before the next line overwrites it. Text
 * draws a line and moves the caller's y down, so the order of calls is the order on screen.
 */
using System.Globalization;
using BattleCore.Demo.Battle;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.UI;
using GameSystems;

namespace BattleCore.Demo.Scenes;

/// <summary>The scene's HUD: the figures panel, the score and health, the boss's bar, the news and the controls line.</summary>
internal sealed partial class BattleScene
{
    private static readonly Color Ink = new(0.96f, 0.94f, 0.86f, 1f);
    /// <summary>
    /// Serves both as the empty part of the bars and as the text shadow; DrawNews scales its alpha
    /// while fading.
    /// </summary>
    private static readonly Color Shade = new(0f, 0f, 0f, 0.85f);
    private static readonly Color Accent = new(1f, 0.78f, 0.3f, 1f);
    private static readonly Color Panel = new(0.03f, 0.04f, 0.05f, 0.72f);
    private static readonly Color Health = new(0.85f, 0.2f, 0.2f, 1f);
    private static readonly Color BossHealth = new(0.65f, 0.3f, 0.9f, 1f);

    /// <summary>
    /// Reused for each formatted line so that drawing text needs no new strings. Keep lines within
    /// 200 characters: TryWrite reports zero characters written when a line does not fit, and
    /// nothing would show.
    /// </summary>
    private readonly char[] _line = new char[200];

    private void DrawHud(in RenderStats s, int screenHeight)
    {
        // Derived from the smoothed frame time, so 20 ms shows as 50 fps; it stays 0 until a frame
        // has been measured.
        var fps = _frameMs > 0 ? 1000.0 / _frameMs : 0;
        var hud = new HudLayout(Screen.width, screenHeight, _options.SafeArea);
        var gap = hud.Px(8);
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;

        // The figures at the top left (F3 steps them through panel, panel with graph, hidden), the player's
        // own at the top right, side by side at every allowed size.
        var x = hud.Left + hud.Px(12);
        int y;
        int n;
        if (_stats.ShowsPanel)
        {
            Hud.DrawPanel(hud.Left, hud.Top, hud.Px(660), hud.Px(150), Panel);
            y = hud.Top + hud.Px(10);
            b.TryWrite(inv, $"{fps:F0} fps  {_frameMs:F1} ms: update {_updateMs - _battle.PhysicsClock.LastMs:F1}, physics {_battle.PhysicsClock.LastMs:F1}, draw {_drawMs:F1}", out n);
            Text(b[..n], x, ref y, hud.Font(22), gap, Accent);
            b.TryWrite(inv, $"entities {_battle.Entities.AliveCount}   bodies {_battle.Bodies.Count}   pairs {_battle.Physics.LastPairCount}   enemies {_battle.Waves.Living}", out n);
            Text(b[..n], x, ref y, hud.Font(18), gap, Ink);
            // Single draws are what remains of the draw calls once the instanced batches are taken
            // out.
            b.TryWrite(inv, $"draw calls {s.drawCalls}   instanced batches {s.instancedCalls} ({s.instances} sprites)   single {s.drawCalls - s.instancedCalls}", out n);
            Text(b[..n], x, ref y, hud.Font(18), gap, Ink);
            b.TryWrite(inv, $"allocated last frame {_lastFrameBytes} B   GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}   time x{GameStatus.TimeScale:F2}", out n);
            Text(b[..n], x, ref y, hud.Font(18), gap, Ink);
            b.TryWrite(inv, $"{(_autopilot ? "autopilot" : "you steer")}{(_colliders ? "   colliders" : string.Empty)}", out n);
            Text(b[..n], x, ref y, hud.Font(18), gap, Ink);
            // Starts 4 scaled pixels below the 150-high figures panel.
            _stats.Show(hud.Left, hud.Top + hud.Px(154));
        }

        ref readonly var hero = ref _battle.HeroState;
        var score = _battle.Score;
        // Text and bar share this left edge, 12 in from the 400-wide panel's own; the 370-wide bar
        // then leaves 18 free on the right.
        x = hud.Right - hud.Px(388);
        var bar = hud.Px(370);
        Hud.DrawPanel(hud.Right - hud.Px(400), hud.Top, hud.Px(400), hud.Px(108), Panel);
        y = hud.Top + hud.Px(10);
        // The best score follows the current one as soon as it is passed: a stored 900 with a
        // score of 1200 shows 1200.
        b.TryWrite(inv, $"wave {score.Wave}   score {score.Score}   best {Math.Max(BestScore.Best, score.Score)}", out n);
        Text(b[..n], x, ref y, hud.Font(20), gap, Accent);
        Hud.DrawPanel(x, y, bar, hud.Px(16), Shade);
        // Health below zero draws an empty bar, and a maximum of zero cannot divide by zero.
        // Multiplying first keeps the fraction if the values are integers: 370 * 50 / 100 is 185,
        // while 50 / 100 would already be 0.
        Hud.DrawPanel(x, y, bar * Math.Max(0, hero.hp) / Math.Max(1, hero.maxHp), hud.Px(16), Health);
        // Steps over the 16-high bar plus a gap of 8, as Text does for its own lines.
        y += hud.Px(24);
        b.TryWrite(inv, $"hp {hero.hp}/{hero.maxHp}   kills {score.Kills}   items {score.ItemsTaken}", out n);
        Text(b[..n], x, ref y, hud.Font(18), gap, Ink);

        var middle = (hud.Left + hud.Right) / 2;
        if (_battle.BossHealth(out var bossHp, out var bossMax))
        {
            // Above the controls line, where nothing else is.
            var top = hud.Bottom - hud.Px(64);
            var width = hud.Px(500);
            y = top - hud.Px(4);
            // The name starts 330 left of the middle and the 500-wide bar 250 left of it, which
            // leaves 80 for the name.
            Text("GOLEM", middle - hud.Px(330), ref y, hud.Font(20), gap, BossHealth);
            Hud.DrawPanel(middle - (width / 2), top, width, hud.Px(18), Shade);
            Hud.DrawPanel(middle - (width / 2), top, width * Math.Max(0, bossHp) / Math.Max(1, bossMax), hud.Px(18), BossHealth);
        }

        if (_battle.News.Latest(out var news, out var age))
        {
            DrawNews(news, age, hud, middle);
        }

        // The panel shrinks to the layout's width where 1004 scaled pixels would not fit.
        Hud.DrawPanel(hud.Left, hud.Bottom - hud.Px(36), Math.Min(hud.Width, hud.Px(1004)), hud.Px(36), Panel);
        y = hud.Bottom - hud.Px(27);
        Text("WASD walk  P pause  R restart  [ ] speed  Tab autopilot  F1 colliders  F3 stats  F11 fullscreen  Esc quit", hud.Left + hud.Px(12), ref y, hud.Font(18), gap, Ink);
    }

    // The latest news across the middle of the top, fading out over its last second.
    private void DrawNews(in NewsComponent news, float age, in HudLayout hud, int middle)
    {
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        int n;
        // What the value means depends on the kind: a wave number, an amount to show, or a
        // BuffKind.
        switch (news.kind)
        {
            case NewsKind.WaveStarted:
                b.TryWrite(inv, $"WAVE {news.value}", out n);
                break;
            case NewsKind.BossArrived:
                b.TryWrite(inv, $"WAVE {news.value}: THE GOLEM COMES", out n);
                break;
            case NewsKind.BossFell:
                b.TryWrite(inv, $"THE GOLEM FALLS  +{news.value}", out n);
                break;
            case NewsKind.HeroFell:
                b.TryWrite(inv, $"YOU FELL WITH {news.value}", out n);
                break;
            // Every kind not listed above is read as a buff, and any buff but Rapid as the spread
            // shot, so a new kind needs its own case.
            default:
                b.TryWrite(inv, $"{((BuffKind)news.value == BuffKind.Rapid ? "RAPID FIRE" : "SPREAD SHOT")}", out n);
                break;
        }

        // Stays at 1 until one second of the news's life is left, then falls with it: 0.25 seconds
        // before the end gives 0.25.
        var fade = Math.Clamp(BattleNews.Life - age, 0f, 1f);
        // Clears both top panels, which are 150 and 108 high.
        var y = hud.Top + hud.Px(172);
        // Centres by an assumed half width of 11 per character instead of measuring: the six
        // characters of "WAVE 3" start 66 left of the middle.
        var x = middle - (n * hud.Px(11));
        var size = hud.Font(36);
        // The shadow fades along with the text, or a dark copy would be left behind; at half fade
        // its alpha is 0.425.
        Hud.DrawText(b[..n], x + 2, y + 2, size, new Color(0f, 0f, 0f, Shade.a * fade));
        Hud.DrawText(b[..n], x, y, size, new Color(Accent.r, Accent.g, Accent.b, fade));
    }

    // A dark copy two pixels down and right keeps the text readable on any ground.
    private static void Text(ReadOnlySpan<char> text, int x, ref int y, int size, int gap, Color color)
    {
        // The shadow goes first so that the coloured text lands on top of it.
        Hud.DrawText(text, x + 2, y + 2, size, Shade);
        Hud.DrawText(text, x, y, size, color);
        // Leaves y at the next line: size 22 with a gap of 8 moves it by 30.
        y += size + gap;
    }
}
