/*
 * Draws a battle's HUD at several screen sizes and insets and checks the rectangles and text lines
 * it leaves in Graphics.hudText. The scene runs a few frames first, then Screen is resized and the
 * HUD is drawn once more into a cleared list. Screen is static, so it is reset after each case.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.UI;

namespace BattleCore.Demo.Tests;

/// <summary>Where the HUD's panels and lines fall, read from the frame's HUD list at the sizes the options allow.</summary>
public class HudLayoutTests
{
    // The built-in font averages a little under half its size per character (measured on screenshots: 0.47).
    private const float GlyphWidth = 0.5f;

    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 0)]
    [InlineData(960, 540, 0, 0, 0, 0)]
    [InlineData(1080, 540, 0, 0, 0, 0)]
    [InlineData(960, 540, 60, 40, 80, 50)]
    [InlineData(1280, 720, 100, 40, 200, 250)]
    [InlineData(7680, 4320, 0, 0, 0, 0)]
    public void ThePanelsNeverOverlap_AndEveryLineStaysInsideTheSafeAreaAtAReadableSize(int width, int height, int top, int bottom, int left, int right)
    {
        var insets = new SafeAreaInsets(top, bottom, left, right);
        // Each row must be a size HudLayout accepts; the checks below are only asked of those.
        Assert.True(HudLayout.Fits(width, height, insets));
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings(), new SceneOptions { SafeArea = insets });
        scene.Setup();
        try
        {
            DemoRun.Frames(scene, backend, 3);
            Screen.SetSize(width, height);
            // Drops what the three frames drew at the earlier size, so only panels and labels of
            // this size are measured.
            Graphics.ClearFrame();
            scene.Draw(backend.lastFrameStats, height);
            // Y counts down from the top here: 960 x 540 with insets 60, 40, 80 and 50 gives x 80
            // to 910 and y 60 to 500.
            var (x0, y0, x1, y1) = (left, top, width - right, height - bottom);

            var panels = Graphics.hudText.panels.ToArray().Where(p => p.color.a < 0.8f).ToArray();
            Assert.True(panels.Length >= 3, $"{panels.Length} backing panels");
            foreach (var p in panels)
            {
                Assert.True(p.x >= x0 && p.y >= y0 && p.x + p.width <= x1 && p.y + p.height <= y1, $"panel {p} leaves the safe area");
                foreach (var q in panels)
                {
                    // The inner loop also meets p itself, which the equality lets pass; edges that
                    // only touch count as apart.
                    var apart = p.Equals(q) || p.x + p.width <= q.x || q.x + q.width <= p.x || p.y + p.height <= q.y || q.y + q.height <= p.y;
                    Assert.True(apart, $"panels {p} and {q} overlap");
                }
            }

            foreach (var label in Graphics.hudText.labels)
            {
                var text = Graphics.hudText.GetText(label).ToString();
                // An estimate, not a measurement: 20 characters at 16 px count as 160 px, and the
                // check below allows 2 px over.
                var end = label.x + (text.Length * label.fontSize * GlyphWidth);
                Assert.True(label.fontSize >= 13, $"'{text}' at {label.fontSize} px is too small to read");
                Assert.True(label.x >= x0 && label.y >= y0 && end <= x1 + 2 && label.y + label.fontSize <= y1 + 2, $"'{text}' at ({label.x}, {label.y}) to {end:F0} leaves the safe area");
            }
        }
        finally
        {
            scene.Dispose();
            Screen.Reset();
        }
    }
}
