/*
 * Checks what the canvas pass puts in the UI draw list: which elements are drawn, in what order,
 * and at which screen rectangles. Scenes are built with the base class's helpers, then read back
 * as names through DrawnOrder or as raw draws after CanvasPass.Build. The last test instead runs
 * whole frames through FrameLoop.Tick and Graphics.PresentFrame to measure allocation. The draw
 * list is static, so the test that fills it directly clears it before and after.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Engine.UI;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.UI;

public class CanvasPassTests : UITestBase
{
    [Fact]
    public void Canvases_DrawByRenderOrder_NestedOnesWithTheirParentUnlessOverriding()
    {
        // The higher canvas is created first, so creation order alone would give the wrong result.
        var high = RootCanvas("high", 10);
        Node("high.image", high.sceneObject).AddComponent<Image>();
        var low = RootCanvas("low", 0);
        Node("low.image", low.sceneObject).AddComponent<Image>();
        // Nested without override: drawn with "low", after its earlier elements.
        var nested = Node("nested", low.sceneObject).AddComponent<Canvas>();
        // This 99 must have no effect: without overrideSorting the canvas takes the render order
        // of its root, 0. If it counted, "nested" would come after "high.image".
        nested.sortingOrder = 99;
        nested.sceneObject.AddComponent<Image>();
        // Nested with override: drawn at its own order, between the two roots.
        var over = Node("over", low.sceneObject).AddComponent<Canvas>();
        over.overrideSorting = true;
        over.sortingOrder = 5;
        over.sceneObject.AddComponent<Image>();

        Assert.Equal(new[] { "low.image", "nested", "over", "high.image" }, DrawnOrder());
        Assert.Equal(0, nested.renderOrder);
        Assert.Equal(5, over.renderOrder);
    }

    [Fact]
    public void Effects_TakeTheirPlaceAmongImages_BySortingGroupThenRendererOrder()
    {
        // The panels stand at 100 and 110, leaving room for a group at 105 between them.
        var canvas = RootCanvas("panel", 100);
        canvas.sceneObject.AddComponent<Image>();
        var next = RootCanvas("next panel", 110);
        next.sceneObject.AddComponent<Image>();

        // A grouped effect 5 above the panel: its two systems keep their own order inside the group.
        var fx = Node("fx", canvas.sceneObject);
        fx.AddComponent<SortingGroup>().sortingOrder = 105;
        var late = Square(Node("fx.late", fx), 4, Color.red);
        // Orders 2 and 1 count only inside the group. Compared directly with the canvases, both
        // would fall below the panel's 100. The later-created system has the lower order, so
        // creation order can't explain the result.
        late.sortingOrder = 2;
        var early = Square(Node("fx.early", fx), 4, Color.red);
        early.sortingOrder = 1;
        // An ungrouped effect sorts by its own order: below the panel.
        Square(Node("under", canvas.sceneObject), 4, Color.red).sortingOrder = 50;

        Assert.Equal(new[] { "under", "panel", "fx.early", "fx.late", "next panel" }, DrawnOrder());
    }

    [Fact]
    public void InactiveNodes_DisabledElements_AndNodesOutsideCanvases_DrawNothing()
    {
        var canvas = RootCanvas("Canvas", 0);
        Node("off", canvas.sceneObject).SetActive(false);
        // The child itself is active and its image enabled; only the inactive parent keeps it from
        // drawing. Find has to return inactive children for this line to work.
        Node("off.child", canvas.sceneObject.transform.Find("off")!.sceneObject).AddComponent<Image>();
        Node("disabled", canvas.sceneObject).AddComponent<Image>().enabled = false;
        Node("loose").AddComponent<Image>();
        Square(Node("world effect"), 4, Color.red);
        Node("shown", canvas.sceneObject).AddComponent<Image>();
        // No text is ever set here, so the element is enabled and inside a canvas but has nothing
        // to draw.
        Node("blank text", canvas.sceneObject).AddComponent<UIText>();

        Assert.Equal(new[] { "shown" }, DrawnOrder());
    }

    [Fact]
    public void Elements_AreLaidOut_ImagesInTheirRect_ParticlesAroundTheirNode()
    {
        var canvas = RootCanvas("Canvas", 0);
        // The offset is from the centre of the 1000 x 500 screen: (500,250) plus (100,50) puts the
        // pivot at (600,300), and taking off half of 200 x 100 gives the corner (500,250).
        var panel = Rect("Panel", canvas.sceneObject, 100, 50, 200, 100);
        var image = panel.sceneObject.AddComponent<Image>();
        image.color = Color.green;
        var fx = Node("fx", panel.sceneObject);
        fx.transform.localPosition = new System.Numerics.Vector3(10, -20, 0);
        // The particle is centred on its node at (610,280), so a size of 8 starts 4 lower on both
        // axes, at (606,276).
        Square(fx, 8, Color.red);
        var label = Node("label", panel.sceneObject).AddComponent<UIText>();
        label.text = "42";

        G.ClearFrame();
        CanvasPass.Build(G.uiDrawList);
        var draws = G.uiDrawList.draws;

        Assert.Equal(3, draws.Length);
        Assert.Equal(new Rect(500, 250, 200, 100), draws[0].rect);
        Assert.Equal(Color.green, draws[0].color);
        // The panel's pivot is at (600, 300); the effect's node sits 10 right and 20 below it.
        Assert.Equal(new Rect(606, 276, 8, 8), draws[1].rect);
        Assert.Equal(UIDrawKind.Text, draws[2].kind);
        Assert.Equal("42", draws[2].text);
        G.ClearFrame();
    }

    [Fact]
    public void DrawingAUI_Of500Images_And20ParticleSystems_AllocatesNothingOnceWarm()
    {
        var canvas = RootCanvas("Canvas", 0);
        // 4 x 4 pixels at 4 bytes each need the 64 bytes.
        var sprite = new Sprite(new Texture2D(4, 4, new byte[64], "Atlas"), new Rect(0, 0, 4, 4), default, default);
        for (var i = 0; i < 500; i++)
        {
            // Lays the images out in 10 rows of 50, 20 apart: x runs from -500 to 480 and y from
            // -250 to -70, measured from the centre.
            var image = Rect("image", canvas.sceneObject, i % 50 * 20 - 500, i / 50 * 20 - 250, 16, 16).sceneObject.AddComponent<Image>();
            // Alternating between the sprite and none makes neighbouring images differ in texture.
            image.sprite = i % 2 == 0 ? sprite : null;
        }

        var systems = new List<ParticleSystem>();
        for (var i = 0; i < 20; i++)
        {
            var ps = Rect("fx", canvas.sceneObject, i * 40 - 400, 0, 10, 10).sceneObject.AddComponent<ParticleSystem>();
            ps.rateOverTime = 60;
            ps.startSpeed = 30;
            ps.startSize = 4;
            ps.sortingOrder = i;
            systems.Add(ps);
        }

        Node("label", canvas.sceneObject).AddComponent<UIText>().text = "score";
        using var backend = new HeadlessBackend();
        // One and a half seconds of frames let buffers grow to their working size and particles
        // begin to expire before anything is measured.
        for (var frame = 0; frame < 90; frame++)
        {
            FrameLoop.Tick(1 / 60f);
            G.PresentFrame(backend);
        }

        // The counter covers this thread only, so allocations made on other threads would not be
        // seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 30; frame++)
        {
            FrameLoop.Tick(1 / 60f);
            G.PresentFrame(backend);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an idle pass: 120 frames at 60 particles per second emit about 120, so 50
        // to 70 alive means the systems both emitted and retired particles while measured.
        Assert.All(systems, ps => Assert.InRange(ps.particleCount, 50, 70));
    }
}
