/*
 * Checks when renderers become visible or invisible and when their handlers hear of it. Each test
 * moves or changes objects, runs a frame through Graphics, and reads the calls a Watcher on the
 * same object has recorded. World sprites are judged against the main camera's view, canvas
 * content against the screen. Handlers run in the middle of the frame, so two tests have them
 * destroy a renderer or clear particles and check that the frame still comes out right.
 */
using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Graphics;

public class VisibilityTests : UITestBase
{
    /// <summary>
    /// Records the callbacks in order; onVisible lets a test run code from inside the visibility
    /// pass.
    /// </summary>
    private sealed class Watcher : Behaviour, IBecameVisibleHandler
    {
        public readonly List<string> heard = new();

        public Action? onVisible;

        public void OnBecameVisible()
        {
            heard.Add("visible");
            onVisible?.Invoke();
        }

        public void OnBecameInvisible() => heard.Add("invisible");
    }

    [Fact]
    public void Renderer_EnteringTheMainCameraView_IsReportedOncePerEntry()
    {
        Camera.main = new Camera { orthographicSize = 5f };
        var o = Node("bat");
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = new Sprite(new Texture2D(4, 4, new byte[64]), new Rect(0, 0, 100, 100), default, new Float2(50, 50));
        var watcher = o.AddComponent<Watcher>();
        o.transform.position = new Vector3(100, 0, 0);

        using var backend = new HeadlessBackend();
        G.PresentFrame(backend);
        Assert.Empty(watcher.heard);

        o.transform.position = new Vector3(3, 0, 0);
        G.PresentFrame(backend);
        // The second frame changes nothing, so it must add no further "visible".
        G.PresentFrame(backend);
        Assert.True(r.isVisible);
        Assert.Equal(new[] { "visible" }, watcher.heard);

        // The 1000 x 500 screen shows 10 units of height, so 20 of width: a unit sprite at x 10.6 is just outside.
        o.transform.position = new Vector3(10.6f, 0, 0);
        // The sprite's pivot is its centre, so its left edge lies at 10.6 - 0.5 = 10.1, past the
        // view's right edge at 10.
        G.PresentFrame(backend);
        // Switching off and on between frames, while already out of view, must not be reported.
        o.SetActive(false);
        o.SetActive(true);
        o.transform.position = Vector3.Zero;
        G.PresentFrame(backend);
        r.enabled = false;
        G.PresentFrame(backend);

        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, watcher.heard);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(0, 2)]
    public void AHandlerThatDestroysARenderer_LeavesEveryOtherOneUpdatedInThatFrame(int destroyer, int destroyed)
    {
        Camera.main = new Camera { orthographicSize = 5f };
        var sprite = new Sprite(new Texture2D(4, 4, new byte[64]), new Rect(0, 0, 100, 100), default, new Float2(50, 50));
        var renderers = new SpriteRenderer[4];
        var watchers = new Watcher[4];
        for (var i = 0; i < renderers.Length; i++)
        {
            var o = Node("r" + i);
            renderers[i] = o.AddComponent<SpriteRenderer>();
            renderers[i].sprite = sprite;
            watchers[i] = o.AddComponent<Watcher>();
        }

        // The cases cover a renderer destroying itself, one created before it and one created
        // after it. Removal during the pass must not shift a neighbour out of its turn.
        watchers[destroyer].onVisible = renderers[destroyed].Destroy;
        using var backend = new HeadlessBackend();

        G.PresentFrame(backend);

        // The count is shared by all renderers, so this holds only if no other one is alive when
        // the test starts.
        Assert.Equal(3, Renderer.liveCount);
        for (var i = 0; i < renderers.Length; i++)
        {
            if (i != destroyed)
            {
                Assert.True(renderers[i].isVisible, $"renderer {i} missed the frame");
            }
        }

        // A later pass drops the empty slot and still updates each once.
        var again = Node("late").AddComponent<SpriteRenderer>();
        again.sprite = sprite;
        G.PresentFrame(backend);
        Assert.True(again.isVisible);
        // At most one, not exactly one: a renderer destroyed before its turn may never have been
        // reported.
        Assert.All(watchers, w => Assert.True(w.heard.Count <= 1));
    }

    [Fact]
    public void ParticlesUnderACanvas_AreVisibleWhileOnTheScreen()
    {
        var canvas = RootCanvas("Canvas", 0);
        var fx = Node("fx", canvas.sceneObject);
        var watcher = fx.AddComponent<Watcher>();
        // Far beyond the 1000 x 500 screen, so the first frame must report nothing.
        fx.transform.localPosition = new Vector3(2000, 0, 0);
        Square(fx, 10, Color.red);

        using var backend = new HeadlessBackend();
        G.PresentFrame(backend);
        Assert.Empty(watcher.heard);

        fx.transform.localPosition = Vector3.Zero;
        G.PresentFrame(backend);
        Assert.Equal(new[] { "visible" }, watcher.heard);
    }

    [Fact]
    public void WhatAVisibilityHandlerDoes_IsWhatThatFrameShows()
    {
        var canvas = RootCanvas("Canvas", 0);
        var fx = Node("fx", canvas.sceneObject);
        fx.transform.localPosition = new Vector3(2000, 0, 0);
        var particles = Square(fx, 10, Color.red);
        var watcher = fx.AddComponent<Watcher>();
        watcher.onVisible = particles.Clear;
        using var backend = new HeadlessBackend();
        G.PresentFrame(backend);

        fx.transform.localPosition = Vector3.Zero;
        // Queues by hand instead of presenting, so the UI draw list can still be inspected
        // afterwards.
        G.ClearFrame();
        G.QueueSceneRenderers();

        Assert.Equal(new[] { "visible" }, watcher.heard);
        // The handler cleared the particles while they were being announced. An empty list shows
        // that visibility is settled before the particles' geometry is gathered.
        Assert.Equal(0, G.uiDrawList.Count);
        G.ClearFrame();
    }
}
