using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Engine.UI;

namespace BattleCore.Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    [Fact]
    public void Rectangle_ResolvesThroughTheParentChain_FromTheRootCanvasScreen()
    {
        var canvas = RootCanvas("Canvas", 0);
        // The root canvas covers the 1000 x 500 screen whatever its own rectangle says.
        var root = canvas.sceneObject.AddComponent<RectTransform>();
        root.sizeDelta = new Float2(5, 5);
        Assert.Equal(new Rect(0, 0, 1000, 500), root.GetScreenRect());

        // A top bar stretched across the width, 80 high, 10 in from each side.
        var bar = Node("Bar", canvas.sceneObject).AddComponent<RectTransform>();
        bar.anchorMin = new Float2(0, 1);
        bar.anchorMax = new Float2(1, 1);
        bar.pivot = new Float2(0.5f, 1);
        bar.offsetMin = new Float2(10, -80);
        bar.offsetMax = new Float2(-10, 0);
        Assert.Equal(new Rect(10, 420, 980, 80), bar.GetScreenRect());
        Assert.Equal(new Float2(-20, 80), bar.sizeDelta);

        // A 40 x 20 button centred in the bar, 100 right of its centre; a plain node between them changes nothing.
        var plain = Node("Plain", bar.sceneObject);
        var button = Rect("Button", plain, 100, 0, 40, 20);
        Assert.Equal(new Rect(580, 450, 40, 20), button.GetScreenRect());
        Assert.Equal(new Float2(600, 460), button.PivotIn(button.GetScreenRect()));
    }

    [Fact]
    public void OffsetMax_MovesOnlyTheUpperRightCorner()
    {
        var rt = Node("Panel").AddComponent<RectTransform>();
        rt.anchorMin = new Float2(0, 0);
        rt.anchorMax = new Float2(1, 1);
        rt.offsetMin = new Float2(5, 6);
        rt.offsetMax = new Float2(-7, -8);

        rt.offsetMax = new Float2(rt.offsetMax.x, rt.offsetMax.y - 100);

        Assert.Equal(new Float2(5, 6), rt.offsetMin);
        Assert.Equal(new Float2(-7, -108), rt.offsetMax);
        Assert.Equal(new Rect(5, 6, 1000 - 12, 500 - 114), rt.GetScreenRect());
    }
}
