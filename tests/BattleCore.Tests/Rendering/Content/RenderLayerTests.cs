/*
 * Checks how layer names become indices and indices become depth. RenderLayerMgr looks a name up
 * in the layer setting that Activate loads, so a test that needs another setting writes it first;
 * RenderLayer.Value keeps the index it got on its first read. RendererUtils then turns a layer
 * index into a z coordinate.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using GameContent;
using static GameContent.RenderLayerSetting;

namespace BattleCore.Tests.Rendering.Content;

public sealed class RenderLayerTests : IDisposable
{
    private readonly RenderContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The match is case sensitive. "Boss" is among the editor's choices but not in the fixture's
    /// setting, so it gives 0 as well. A result of 0 can thus mean the first layer or no match.
    /// </summary>
    [Theory]
    [InlineData("BackGroud", 0)]
    [InlineData("Character", 2)]
    [InlineData("character", 0)]
    [InlineData("Boss", 0)]
    [InlineData("", 0)]
    public void GetIndex_IsTheExactPositionInTheSettings_Or0(string name, int expected)
    {
        _content.Activate();

        Assert.Equal(expected, RenderLayerMgr.Instance.GetIndex(name));
    }

    [Fact]
    public void DuplicateNames_ResolveToTheFirstPosition()
    {
        _content.Folder.Json("Setting/LayerSetting.asset", "{ 'type': 'LayerSetting', 'layers': [ { 'layerName': 'A' }, { 'layerName': 'B' }, { 'layerName': 'B' } ] }");
        _content.Activate();

        Assert.Equal(1, RenderLayerMgr.Instance.GetIndex("B"));
    }

    /// <summary>
    /// The first read decides, even when it finds nothing: the unknown layer stays at 0 after it is
    /// given a valid name. A changed name therefore needs a new RenderLayer.
    /// </summary>
    [Fact]
    public void Value_ResolvesOnFirstReadAndKeepsItsIndex()
    {
        _content.Activate();
        var layer = new RenderLayer("Character");

        Assert.Equal(2, layer.Value);
        layer.layerName = "Item";
        Assert.Equal(2, layer.Value);

        var unknown = new RenderLayer("Nope");
        Assert.Equal(0, unknown.Value);
        unknown.layerName = "Character";
        Assert.Equal(0, unknown.Value);
    }

    /// <summary>
    /// Each entry pairs a label for display with the value that is stored in content. Lookup is
    /// exact, so the values have to keep this spelling to match existing assets.
    /// </summary>
    [Fact]
    public void LayerTables_HoldsThe13EditorChoicesInOrder()
    {
        Assert.Equal(
            new[] { "BackGroud", "Item", "BackGroudEffect", "MoveBackGroudEffect", "SpecialItem", "Character", "Weapon", "Buff", "Boss", "Bullet", "Follower", "Effect", "Text" },
            RenderLayer.LAYER_TABLES.Select(e => e.value));
        Assert.Equal(("地面", "BackGroud"), RenderLayer.LAYER_TABLES[0]);
        Assert.Equal(("角色BUFF", "Buff"), RenderLayer.LAYER_TABLES[7]);
        Assert.Equal(("文字", "Text"), RenderLayer.LAYER_TABLES[12]);
    }

    /// <summary>
    /// One missing or empty name rejects the whole setting, including its good layers, and the
    /// error names the position of the fault.
    /// </summary>
    [Theory]
    [InlineData("{ 'type': 'LayerSetting', 'layers': [ { 'layerName': 'A' }, { } ] }", "field 'layers[1].layerName' is missing")]
    [InlineData("{ 'type': 'LayerSetting', 'layers': [ { 'layerName': '' } ] }", "field 'layers[0].layerName' is empty")]
    public void SettingWithAnUnnamedLayer_IsNotLoaded_AndEveryLayerResolvesTo0(string json, string fault)
    {
        _content.Folder.Json("Setting/LayerSetting.asset", json);
        _content.Activate();

        Assert.Contains(_content.Folder.Errors, e => e.Contains("Setting/LayerSetting.asset") && e.Contains(fault));
        Assert.Equal(0, RenderLayerMgr.Instance.GetIndex("A"));
    }

    /// <summary>
    /// The depth is -0.5 per layer: layer 3 gives -1.5 and -2 gives 1. The old z of 9 is
    /// overwritten, not added to.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, -1.5f)]
    [InlineData(-2, 1f)]
    public void CalculatePositionByLayer_SetsOnlyTheDepth(int layer, float z)
    {
        var p = new Float3(4f, 5f, 9f);

        RendererUtils.CalculatePositionByLayer(layer, ref p);

        Assert.Equal(new Float3(4f, 5f, z), p);
    }
}
