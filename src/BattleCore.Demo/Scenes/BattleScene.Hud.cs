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
    private static readonly Color Shade = new(0f, 0f, 0f, 0.85f);
    private static readonly Color Accent = new(1f, 0.78f, 0.3f, 1f);
    private static readonly Color Panel = new(0.03f, 0.04f, 0.05f, 0.72f);
    private static readonly Color Health = new(0.85f, 0.2f, 0.2f, 1f);
    private static readonly Color BossHealth = new(0.65f, 0.3f, 0.9f, 1f);

    private readonly char[] _line = new char[200];

    private void DrawHud(in RenderStats s, int screenHeight)
    {
        var fps = _frameMs > 0 ? 1000.0 / _frameMs : 0;
        var top = _panels.Top;
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        Hud.DrawPanel(0, top, 660, 150, Panel);
        var y = top + 10;
        b.TryWrite(inv, $"{fps:F0} fps  {_frameMs:F1} ms: update {_updateMs - _battle.PhysicsClock.LastMs:F1}, physics {_battle.PhysicsClock.LastMs:F1}, draw {_drawMs:F1}", out var n);
        Text(b[..n], 12, ref y, 22, Accent);
        b.TryWrite(inv, $"entities {_battle.Entities.AliveCount}   bodies {_battle.Bodies.Count}   pairs {_battle.Physics.LastPairCount}   enemies {_battle.Waves.Living}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
        b.TryWrite(inv, $"draw calls {s.drawCalls}   instanced batches {s.instancedCalls} ({s.instances} sprites)   single {s.drawCalls - s.instancedCalls}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
        b.TryWrite(inv, $"allocated last frame {_lastFrameBytes} B   GC {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}   time x{GameStatus.TimeScale:F2}", out n);
        Text(b[..n], 12, ref y, 18, Ink);
        b.TryWrite(inv, $"{(_autopilot ? "autopilot" : "you steer")}{(_colliders ? "   colliders" : string.Empty)}", out n);
        Text(b[..n], 12, ref y, 18, Ink);

        ref readonly var hero = ref _battle.HeroState;
        var score = _battle.Score;
        Hud.DrawPanel(Screen.width - 400, top, 400, 108, Panel);
        y = top + 10;
        b.TryWrite(inv, $"wave {score.Wave}   score {score.Score}   best {Math.Max(BestScore.Best, score.Score)}", out n);
        Text(b[..n], Screen.width - 388, ref y, 20, Accent);
        Hud.DrawPanel(Screen.width - 388, y, 370, 16, Shade);
        Hud.DrawPanel(Screen.width - 388, y, 370 * Math.Max(0, hero.hp) / Math.Max(1, hero.maxHp), 16, Health);
        y += 24;
        b.TryWrite(inv, $"hp {hero.hp}/{hero.maxHp}   kills {score.Kills}   items {score.ItemsTaken}", out n);
        Text(b[..n], Screen.width - 388, ref y, 18, Ink);
        if (_battle.BossHealth(out var bossHp, out var bossMax))
        {
            // Above the controls line, where nothing else is.
            var bar = screenHeight - _panels.Bottom - 64;
            y = bar - 4;
            Text("GOLEM", Screen.width / 2 - 330, ref y, 20, BossHealth);
            Hud.DrawPanel(Screen.width / 2 - 250, bar, 500, 18, Shade);
            Hud.DrawPanel(Screen.width / 2 - 250, bar, 500 * Math.Max(0, bossHp) / Math.Max(1, bossMax), 18, BossHealth);
        }

        if (_battle.News.Latest(out var news, out var age))
        {
            DrawNews(news, age);
        }

        Hud.DrawPanel(0, screenHeight - 36 - _panels.Bottom, 900, 36, Panel);
        y = screenHeight - 27 - _panels.Bottom;
        Text("WASD/arrows/stick walk   P pause   R restart   [ ] time   Tab autopilot   F1 colliders   F12 screenshot   Esc quit", 12, ref y, 18, Ink);
    }

    // The latest news across the middle of the top, fading out over its last second.
    private void DrawNews(in NewsComponent news, float age)
    {
        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        int n;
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
            default:
                b.TryWrite(inv, $"{((BuffKind)news.value == BuffKind.Rapid ? "RAPID FIRE" : "SPREAD SHOT")}", out n);
                break;
        }

        var fade = Math.Clamp(BattleNews.Life - age, 0f, 1f);
        var y = _panels.Top + 172;
        var x = Screen.width / 2 - n * 11;
        Hud.DrawText(b[..n], x + 2, y + 2, 36, new Color(0f, 0f, 0f, Shade.a * fade));
        Hud.DrawText(b[..n], x, y, 36, new Color(Accent.r, Accent.g, Accent.b, fade));
    }

    // A dark copy two pixels down and right keeps the text readable on any ground.
    private static void Text(ReadOnlySpan<char> text, int x, ref int y, int size, Color color)
    {
        Hud.DrawText(text, x + 2, y + 2, size, Shade);
        Hud.DrawText(text, x, y, size, color);
        y += size + 8;
    }
}
