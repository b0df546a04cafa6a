/*
 * Checks how UIEffectDepth hands out sorting orders to the nodes beneath it. The constructor
 * builds one small tree that every test starts from; a test then sets order, same or mode and
 * calls SetDepth itself, with no frame ticking. Orders reads the results back in the sequence the
 * pass should visit them, so a correct pass shows up as rising numbers. Several tests call
 * SetDepth twice, because the second pass depends on what the first one cached and on whether
 * order has changed.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BattleCore.Tests.Fixtures;
using GameUI;

namespace BattleCore.Tests.UI;

public class UIEffectDepthTests : UIScene
{
    private readonly UIEffectDepth _depth;
    private readonly ParticleSystem _a;
    private readonly ParticleSystem _a1;
    private readonly SortingGroup _a1Group;
    private readonly ParticleSystem _b;
    /// <summary>
    /// Sits on the same node as the behaviour and must keep order 0, since the pass numbers only
    /// what lies below that node.
    /// </summary>
    private readonly ParticleSystem _own;

    // Root (the behaviour) with A (renderer) holding A1 (renderer and sorting group), then B (renderer).
    public UIEffectDepthTests()
    {
        var root = Node("root");
        _depth = root.AddComponent<UIEffectDepth>();
        _own = root.AddComponent<ParticleSystem>();
        var a = Node("A", root);
        _a = a.AddComponent<ParticleSystem>();
        var a1 = Node("A1", a);
        _a1 = a1.AddComponent<ParticleSystem>();
        _a1Group = a1.AddComponent<SortingGroup>();
        _b = Node("B", root).AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// Listed in visiting order: A, then A1's renderer before its sorting group, then B.
    /// </summary>
    private int[] Orders => new[] { _a.sortingOrder, _a1.sortingOrder, _a1Group.sortingOrder, _b.sortingOrder };

    /// <summary>
    /// Counting starts one above order: 10 gives 11 to 14, and the final order is the last number
    /// given. With same set, everything gets 10 itself and the final order stays 10.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 11, 12, 13, 14 }, 14)]
    [InlineData(true, new[] { 10, 10, 10, 10 }, 10)]
    public void Pass_NumbersDepthFirst_RendererBeforeSortingGroup(bool same, int[] expected, int final)
    {
        _depth.order = 10;
        _depth.same = same;

        _depth.SetDepth();

        Assert.Equal(expected, Orders);
        Assert.Equal(final, _depth.GetFinalOrder());
        Assert.Equal(0, _own.sortingOrder);
    }

    [Fact]
    public void OrderZero_IsNeverApplied_EvenAfterClearCaches()
    {
        // A non-zero mark: if order 0 were applied, this 7 would be overwritten.
        _a.sortingOrder = 7;

        _depth.SetDepth();
        _depth.ClearCaches();
        _depth.SetDepth();

        Assert.Equal(new[] { 7, 0, 0, 0 }, Orders);
        Assert.Equal(0, _depth.GetFinalOrder());
    }

    [Fact]
    public void UnchangedOrder_ChangesNothing_UntilClearCaches()
    {
        _depth.order = 10;
        _depth.SetDepth();
        // Marks A from outside, so a pass that renumbers is told apart from one that returns
        // early.
        _a.sortingOrder = 99;

        _depth.SetDepth();
        Assert.Equal(99, _a.sortingOrder);

        _depth.ClearCaches();
        _depth.SetDepth();
        Assert.Equal(new[] { 11, 12, 13, 14 }, Orders);
    }

    [Fact]
    public void CachedNodes_KeepWhatTheirFirstPassFound_AndDestroyedComponentsCountAsAbsent()
    {
        _depth.order = 10;
        _depth.SetDepth();
        // Added after the first pass: not seen. Destroyed after it: skipped.
        var late = _b.sceneObject.AddComponent<SortingGroup>();
        _a.Destroy();
        _a1Group.Destroy();

        // The order has to change here, or the second pass would do nothing and prove nothing
        // about the cache.
        _depth.order = 20;
        _depth.SetDepth();

        // Destroyed components use up no number: A's renderer is gone, so A1 takes 21, and with
        // A1's group gone too, B follows at 22.
        Assert.Equal(21, _a1.sortingOrder);
        Assert.Equal(22, _b.sortingOrder);
        Assert.Equal(0, late.sortingOrder);
        Assert.Equal(22, _depth.GetFinalOrder());
    }

    [Fact]
    public void ImageMode_GivesImagesAnOverridingCanvas_BetweenRendererAndSortingGroup()
    {
        var image = _a1.sceneObject.AddComponent<Image>();
        var plain = Node("C", _depth.sceneObject);
        plain.AddComponent<Image>();
        var kept = plain.AddComponent<Canvas>();
        _depth.mode = UIEffectDepth.Mode.Image;
        _depth.order = 10;

        _depth.SetDepth();

        var added = image.sceneObject.GetComponent<Canvas>()!;
        Assert.True(added.overrideSorting);
        // The gap at 13 is the canvas added for A1's image, numbered after its renderer (12) and
        // before its group (14). B then takes 15, and C's existing canvas 16.
        Assert.Equal(new[] { 11, 12, 14, 15 }, Orders);
        Assert.Equal(13, added.sortingOrder);
        // A canvas already on the node is reused and switched to override sorting, not replaced.
        Assert.Same(kept, plain.GetComponent<Canvas>());
        Assert.True(kept.overrideSorting);
        Assert.Equal(16, kept.sortingOrder);
    }

    [Fact]
    public void ImageMode_LooksImagesAndCanvasesUpAgainOnEveryPass()
    {
        var image = _a1.sceneObject.AddComponent<Image>();
        _depth.mode = UIEffectDepth.Mode.Image;
        _depth.order = 10;
        _depth.SetDepth();
        // After the first pass every node is cached, yet a removed canvas comes back and a new image is seen.
        image.sceneObject.GetComponent<Canvas>()!.Destroy();
        _b.sceneObject.AddComponent<Image>();

        _depth.order = 20;
        _depth.SetDepth();

        var again = image.sceneObject.GetComponent<Canvas>()!;
        var late = _b.sceneObject.GetComponent<Canvas>()!;
        // 23 goes to the canvas recreated on A1 and 26 to the one added for B's new image, after
        // B's renderer at 25.
        Assert.Equal(new[] { 21, 22, 24, 25 }, Orders);
        Assert.True(again.overrideSorting);
        Assert.Equal(23, again.sortingOrder);
        Assert.True(late.overrideSorting);
        Assert.Equal(26, late.sortingOrder);
        Assert.Equal(26, _depth.GetFinalOrder());
    }

    [Fact]
    public void RenderersMode_LeavesImagesAlone()
    {
        _a.sceneObject.AddComponent<Image>();
        // The mode stays at its default, under which an image neither gains a canvas nor takes a
        // number.
        _depth.order = 10;

        _depth.SetDepth();

        Assert.Null(_a.sceneObject.GetComponent<Canvas>());
        Assert.Equal(new[] { 11, 12, 13, 14 }, Orders);
    }
}
