/*
 * Checks that UIParticleLayerHelper gives its node a SortingGroup whose order is the parent
 * canvas's order plus its own. The work is put off from enabling to the end of the frame, so each
 * test enables the helper, ticks, and only then reads the group. Without a canvas above it, the
 * helper adds no group.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BattleCore.Tests.Fixtures;
using GameUI;

namespace BattleCore.Tests.UI;

public class UIParticleLayerHelperTests : UIScene
{
    [Fact]
    public void Effect_Sits_OrderAboveItsCanvas_AfterTheEndOfTheFrame_EachTimeItIsEnabled()
    {
        var canvas = Node("panel").AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        var fx = Node("fx", Node("holder", canvas.sceneObject));
        fx.AddComponent<ParticleSystem>();
        // The order is set after the component is added, yet still counts, because it is read only
        // as the frame ends.
        fx.AddComponent<UIParticleLayerHelper>().order = 5;

        Assert.Null(fx.GetComponent<SortingGroup>());
        Tick();
        Assert.Equal(105, fx.GetComponent<SortingGroup>()!.sortingOrder);

        // Not followed while enabled; applied again on the next enable.
        canvas.sortingOrder = 200;
        Tick();
        Assert.Equal(105, fx.GetComponent<SortingGroup>()!.sortingOrder);
        fx.SetActive(false);
        fx.SetActive(true);
        Tick();
        Assert.Equal(205, fx.GetComponent<SortingGroup>()!.sortingOrder);
    }

    [Fact]
    public void Order_IsTakenFromTheCanvasAsTheFrameEnds_AfterEveryLateUpdate()
    {
        var canvas = Node("panel").AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        var fx = Node("fx", canvas.sceneObject);
        // Kept inactive so that the helper is first enabled during the tick, from the stage's
        // Update.
        fx.SetActive(false);
        fx.AddComponent<UIParticleLayerHelper>().order = 5;
        // Another behaviour switches the effect on in its update and moves the canvas in its late update.
        var stage = Node("stage").AddComponent<LateCanvasOrder>();
        stage.canvas = canvas;
        stage.effect = fx;

        Tick();

        // 150 from the late update plus 5; a result of 105 would mean the canvas was read too
        // early.
        Assert.Equal(155, fx.GetComponent<SortingGroup>()!.sortingOrder);
    }

    [Fact]
    public void WithoutACanvas_NothingChanges()
    {
        var fx = Node("fx", Node("world"));
        fx.AddComponent<UIParticleLayerHelper>().order = 5;

        Tick(3);

        Assert.Null(fx.GetComponent<SortingGroup>());
    }

    /// <summary>
    /// Enables the effect and moves the canvas in two phases of one frame, which exposes the moment
    /// the helper reads the canvas.
    /// </summary>
    private sealed class LateCanvasOrder : Behaviour
    {
        public Canvas? canvas;
        public SceneObject? effect;

        protected override void Update() => effect!.SetActive(true);

        protected override void LateUpdate() => canvas!.sortingOrder = 150;
    }
}
