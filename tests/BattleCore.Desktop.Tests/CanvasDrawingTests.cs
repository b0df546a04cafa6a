/*
 * Draws small UI scenes in the shared window and checks chosen pixels against positions worked out
 * by hand. Each test builds its canvas and renders inside window.Run, because the GL context
 * belongs to the fixture's thread, and asserts on the returned copy afterwards. Scene objects live
 * in shared state that Render queues from, so the tests clear the scene in a finally block. The
 * helpers at the end place objects in window pixels, where the centre of the 200 x 200 window is
 * (100, 100). The last test reads no pixels and measures allocated bytes instead.
 */
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using GameUI;
using static BattleCore.Desktop.Tests.Fixtures.Scenes;
using G = BattleCore.Engine.Graphics.Graphics;
using Rect = BattleCore.Engine.Graphics.Rect;

namespace BattleCore.Desktop.Tests;

/// <summary>The UI as the player sees it: canvases over the battle, effects at their sorting place, the notch kept clear.</summary>
[Collection(WindowCollection.Name)]
public class CanvasDrawingTests(WindowFixture window)
{
    [SkippableFact]
    public void OverlappingEffectsInAPanel_ShowInTheOrderUIEffectDepthGives_AboveTheBattleAndThePanel()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var battle = MaterialOf(TestTextures.Solid(Color.white, "White"));
        try
        {
            // Both pictures come from one scene in one call, so the SetDepth between them is the
            // only change that can swap the colours.
            var (before, after) = window.Run(b =>
            {
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                // A blue panel over the middle 160 x 160, carrying the effects' depth.
                var panel = Stretched("Panel", canvas.sceneObject, 20);
                panel.sceneObject.AddComponent<Image>().color = Color.blue;
                var depth = panel.sceneObject.AddComponent<UIEffectDepth>();
                depth.order = 10;
                // Red left of centre, green right of it, overlapping over x 80..120; red starts on top.
                var red = Effect("Red", panel.sceneObject, -20, Color.red);
                // Red is created before green, so it needs an order of its own to be on top in the
                // first picture; SetDepth must then replace this 50.
                red.sortingOrder = 50;
                Effect("Green", panel.sceneObject, 20, Color.green);

                // The quad has size 2 and the camera shows 2 world units, so the white battle
                // fills the window behind the canvas.
                var first = Render(b, () => G.DrawMesh(Quad, Sprite(0, 0, 0, 2), battle, 0)).Pixels;
                depth.SetDepth();
                var second = Render(b, () => G.DrawMesh(Quad, Sprite(0, 0, 0, 2), battle, 0)).Pixels;
                return (first, second);
            });

            AssertColor(Color.red, Pixel(before, 100, 100), where: "overlap while red had the higher order");
            AssertColor(Color.green, Pixel(after, 100, 100), where: "overlap once green comes later in the panel");
            AssertColor(Color.red, Pixel(after, 50, 100), where: "red alone");
            AssertColor(Color.green, Pixel(after, 150, 100), where: "green alone");
            // The effects are 80 high and centred, covering y 60 to 140, while the panel starts at
            // y 20; y 30 therefore shows bare panel and y 5 bare battle.
            AssertColor(Color.blue, Pixel(after, 100, 30), where: "panel under the effects, over the battle");
            AssertColor(Color.white, Pixel(after, 100, 5), where: "battle outside the panel");
        }
        finally
        {
            Scene.Clear();
        }
    }

    [SkippableFact]
    public void ImageMode_PutsAnEffectBetweenTwoImages()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        try
        {
            var pixels = window.Run(b =>
            {
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                var root = Stretched("Root", canvas.sceneObject, 0);
                var depth = root.sceneObject.AddComponent<UIEffectDepth>();
                // In this mode the test expects images and effects to be layered together by their
                // order under the root, so an image can cover an effect.
                depth.mode = UIEffectDepth.Mode.Image;
                depth.order = 1;
                // Bottom image, effect, top image: each overlapping the one before.
                Box("Low", root.sceneObject, -30, Color.blue);
                Effect("Fx", root.sceneObject, 0, Color.red);
                Box("High", root.sceneObject, 30, Color.green);
                // Called after the children exist, since their order under the root decides the
                // layering.
                depth.SetDepth();
                return Render(b, () => { }).Pixels;
            });

            // The boxes span x 30 to 110 (low), 60 to 140 (effect) and 90 to 170 (high). So x 45
            // meets only the low image, 75 the low image and the effect, and 125 the effect and
            // the high image.
            AssertColor(Color.blue, Pixel(pixels, 45, 100), where: "low image alone");
            AssertColor(Color.red, Pixel(pixels, 75, 100), where: "effect over the low image");
            AssertColor(Color.green, Pixel(pixels, 125, 100), where: "high image over the effect");
        }
        finally
        {
            Scene.Clear();
        }
    }

    [SkippableFact]
    public void PanelMovedByUINotchAdapter_StartsBelowTheSafeAreaInset()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        // The insets are static and outlive the test, so the old value is kept and put back at the
        // end.
        var saved = Screen.safeAreaInsets;
        try
        {
            var pixels = window.Run(b =>
            {
                HostMode.RunningAsGame = true;
                // The screen gets the window's own size, so an inset of 40 is 40 rows of the
                // picture read back.
                Screen.SetSize(b.Width, b.Height);
                Screen.safeAreaInsets = SafeAreaInsets.Parse("top=40");
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                var panel = new SceneObject("Panel");
                panel.SetParent(canvas.sceneObject, false);
                panel.AddComponent<UINotchAdapter>();
                var rect = panel.AddComponent<RectTransform>();
                // Anchors at the corners and zero offsets would fill the whole canvas; any gap at
                // the top must come from the adapter.
                rect.anchorMin = new Float2(0, 0);
                rect.anchorMax = new Float2(1, 1);
                rect.offsetMin = default;
                rect.offsetMax = default;
                panel.AddComponent<Image>().color = Color.red;
                // Render does not tick the frame loop, so this one tick gives the components their
                // turn before the picture is taken.
                FrameLoop.Tick(1 / 60f);
                return Render(b, () => { }).Pixels;
            });

            // The panel's top edge is expected at y 40. Rows 38 and 42 close in on it from both
            // sides with a little room, and row 195 shows that the bottom edge did not move up as
            // well.
            AssertColor(Color.black, Pixel(pixels, 100, 10), where: "under the notch");
            AssertColor(Color.black, Pixel(pixels, 100, 38), where: "just above the panel's top edge");
            AssertColor(Color.red, Pixel(pixels, 100, 42), where: "just below it");
            AssertColor(Color.red, Pixel(pixels, 100, 195), where: "panel down to the bottom");
        }
        finally
        {
            Screen.safeAreaInsets = saved;
            Scene.Clear();
        }
    }

    [SkippableFact]
    public void UIImage_ShowsItsSpriteUpright_TintedByItsColor()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        try
        {
            var pixels = window.Run(b =>
            {
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                var image = Stretched("Image", canvas.sceneObject, 20).sceneObject.AddComponent<Image>();
                // The rectangle takes in the whole 4 x 4 texture. The image's colour is left at
                // its default, so the texture's colours must come through unchanged.
                image.sprite = new Sprite(TestTextures.Quadrants(), new Rect(0, 0, 4, 4), default, default);
                return Render(b, () => { }).Pixels;
            });

            // The image spans 20 to 180 with its middle at 100, so 50 and 150 fall well inside the
            // quarters. Four different colours reveal a flip on either axis.
            AssertColor(Color.red, Pixel(pixels, 50, 50), where: "top left");
            AssertColor(Color.green, Pixel(pixels, 150, 50), where: "top right");
            AssertColor(Color.blue, Pixel(pixels, 50, 150), where: "bottom left");
            AssertColor(Color.white, Pixel(pixels, 150, 150), where: "bottom right");
        }
        finally
        {
            Scene.Clear();
        }
    }

    [SkippableFact]
    public void DrawingAUI_Of500Images_And20ParticleSystems_InTheWindow_AllocatesNothingOnceWarm()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        try
        {
            // The byte counter covers the calling thread only, so both readings are taken here, on
            // the thread that draws.
            var allocated = window.Run(b =>
            {
                var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
                var sprite = new Sprite(TestTextures.Quadrants(), new Rect(0, 0, 4, 4), default, default);
                for (var i = 0; i < 500; i++)
                {
                    // A grid of 25 columns and 20 rows, 8 pixels apart: i = 26 is column 1, row 1,
                    // at (-92, -92) from the centre.
                    var rt = Child("image", canvas.sceneObject, i % 25 * 8 - 100, i / 25 * 8 - 100, 6);
                    // Images with and without a sprite alternate, so neighbours in the canvas
                    // differ in what they draw.
                    rt.sceneObject.AddComponent<Image>().sprite = i % 2 == 0 ? sprite : null;
                }

                for (var i = 0; i < 20; i++)
                {
                    var ps = Child("fx", canvas.sceneObject, i * 10 - 100, 0, 4).sceneObject.AddComponent<ParticleSystem>();
                    ps.rateOverTime = 60;
                    ps.startSpeed = 40;
                    ps.startSize = 3;
                    ps.sortingOrder = i;
                }

                new SceneObject("label").SetParent(canvas.sceneObject, false);
                canvas.transform.Find("label")!.sceneObject.AddComponent<UIText>().text = "score";
                // Sixty frames are one second of game time, in which buffers and particle counts
                // can grow to their working size before measuring starts.
                for (var frame = 0; frame < 60; frame++)
                {
                    Frame(b);
                }

                var start = GC.GetAllocatedBytesForCurrentThread();
                for (var frame = 0; frame < 20; frame++)
                {
                    Frame(b);
                }

                return GC.GetAllocatedBytesForCurrentThread() - start;
            });

            Assert.Equal(0, allocated);
        }
        finally
        {
            Scene.Clear();
        }

        // Ticks and presents directly, as Render would create a camera and read back pixels, which
        // allocates. Being static, the function cannot capture locals.
        static void Frame(DesktopBackend b)
        {
            FrameLoop.Tick(1 / 60f);
            G.PresentFrame(b);
        }
    }

    /// <summary>
    /// Ties the corners to the parent's and pulls each side in by the inset: 20 on the 200-pixel
    /// canvas gives 20 to 180.
    /// </summary>
    private static RectTransform Stretched(string name, SceneObject parent, float inset)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new Float2(0, 0);
        rt.anchorMax = new Float2(1, 1);
        rt.offsetMin = new Float2(inset, inset);
        rt.offsetMax = new Float2(-inset, -inset);
        return rt;
    }

    /// <summary>
    /// Leaves the anchors at their defaults, so x and y count from the parent's centre and
    /// sizeDelta is the full width and height.
    /// </summary>
    private static RectTransform Child(string name, SceneObject parent, float x, float y, float size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = new Float2(x, y);
        rt.sizeDelta = new Float2(size, size);
        return rt;
    }

    // One still square of 80 pixels, x pixels right of the parent's centre.
    private static ParticleSystem Effect(string name, SceneObject parent, float x, Color color)
    {
        var ps = Child(name, parent, x, 0, 10).sceneObject.AddComponent<ParticleSystem>();
        // No steady rate, a burst of one and no speed give a single particle that stays put; a
        // lifetime of 100 keeps it alive through the renders.
        ps.rateOverTime = 0;
        ps.burstCount = 1;
        ps.startSpeed = 0;
        ps.startSize = 80;
        ps.startLifetime = 100;
        ps.startColor = color;
        // Render does not advance particles, so this short step makes the burst appear before the
        // first picture.
        ps.Simulate(0.01f);
        return ps;
    }

    private static void Box(string name, SceneObject parent, float x, Color color) =>
        Child(name, parent, x, 0, 80).sceneObject.AddComponent<Image>().color = color;
}
