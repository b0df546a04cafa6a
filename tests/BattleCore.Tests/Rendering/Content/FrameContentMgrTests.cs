/*
 * Exercises FrameContentMgr, the registry that holds loaded contents and their material instances
 * in two growing tables addressed by index. A test first writes assets with _content, then calls
 * Activate, which loads the setting and puts the default content in slot 0; later contents take
 * the following slots, by LoadSpriteContent or by a lookup of an unknown name. Names and indices
 * lead to the same content objects, and each sprite's matIndex leads into the material table. The
 * registry is a singleton, so the tests share it and depend on Activate to start from a known
 * state.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Tests.Fixtures;
using GameContent;

namespace BattleCore.Tests.Rendering.Content;

public sealed class FrameContentMgrTests : IDisposable
{
    private readonly RenderContent _content = new();

    public void Dispose() => _content.Dispose();

    private static FrameContentMgr Registry => FrameContentMgr.Instance;

    /// <summary>
    /// With nothing else loaded, the one slot in use is the default's, and its name finds it like
    /// that of other contents. The quad has 6 indices, which is two triangles.
    /// </summary>
    [Fact]
    public void Active_LoadsTheSettingAndDefaultAsIndex0()
    {
        _content.Activate();

        Assert.Equal(1, Registry.ContentCount);
        var index = -1;
        Assert.Same(Registry.GetFrameConent(0), Registry.GetFrameConent("Default", ref index));
        Assert.Equal(0, index);
        Assert.Equal("Inst", Registry.Setting.instanceMateral.name);
        Assert.Equal(6, Registry.Setting.quadMesh.triangles.Length);
        Assert.Empty(_content.Folder.LogSink.Lines);
    }

    /// <summary>
    /// A lookup can load: the first one logs a warning, reads the asset and appends it after the
    /// default, hence index 1. The second finds the name registered, so the warning count stays at
    /// one.
    /// </summary>
    [Fact]
    public void UnknownName_WarnsLoadsAndReturnsItsNewIndex()
    {
        _content.Content("Hero", "Character", "Textures/hero.png:0,0,32,32").Activate();

        var index = -1;
        var hero = Registry.GetFrameConent("Hero", ref index);

        Assert.Equal(1, index);
        Assert.Same(Registry.GetFrameConent(1), hero);
        Assert.Equal("Hero需要加载!", Assert.Single(_content.Folder.Warnings));

        Registry.GetFrameConent("Hero", ref index);
        Assert.Single(_content.Folder.Warnings);
    }

    /// <summary>
    /// A failed load takes no slot, so the count stays at 1. A plain name with no file behind it
    /// logs no error, while the names that climb out of the Frame folder log one each.
    /// </summary>
    [Theory]
    [InlineData("Missing", 0)]
    [InlineData("../../outside", 1)]
    [InlineData("../Setting/LayerSetting", 1)]
    public void NameThatLoadsNothing_GivesDefaultAndIndex0(string name, int errors)
    {
        _content.Activate();

        var index = -1;
        var content = Registry.GetFrameConent(name, ref index);

        Assert.Equal(0, index);
        Assert.Same(Registry.GetFrameConent(0), content);
        Assert.Equal(1, Registry.ContentCount);
        Assert.Equal(errors, _content.Folder.Errors.Count());
    }

    /// <summary>
    /// These names would be changed or refused if they passed through string.Format. Index 1 proves
    /// that the file was found, because a failed load gives 0.
    /// </summary>
    [Theory]
    [InlineData("{0}")]
    [InlineData("a{b")]
    [InlineData("}}")]
    public void NameWithBraces_IsPartOfThePathAsItStands(string name)
    {
        _content.Content(name, "Item", "Textures/a.png:0,0,8,8").Activate();

        var index = -1;
        Registry.GetFrameConent(name, ref index);

        Assert.Equal(1, index);
    }

    /// <summary>
    /// Coin is loaded first, so the shared texture's material instance takes layer 1, that of Item,
    /// and Spark's sprite on the same texture reuses it although Spark is on layer 3. Load order
    /// thus decides the layer of a shared texture. The three materials are the default's, the
    /// shared one and Spark's own.
    /// </summary>
    [Fact]
    public void SharedTexture_GetsOneMaterialInstanceWithTheLayerOfTheFirstContent()
    {
        _content.Content("Coin", "Item", "Textures/shared.png:0,0,16,16")
            .Content("Spark", "Effect", "Textures/shared.png:16,0,16,16", "Textures/own.png:0,0,8,8")
            .Activate();
        Registry.LoadSpriteContent(new[] { "Coin", "Spark" });

        var coin = Registry.GetFrameConent(1).GetSpriteUVInfo(0, 0);
        var spark = Registry.GetFrameConent(2);

        Assert.Equal(coin.matIndex, spark.GetSpriteUVInfo(0, 0).matIndex);
        Assert.Equal(1, Registry.GetMaterialInstance(coin.matIndex).layer);
        Assert.Equal(3, Registry.GetMaterialInstance(spark.GetSpriteUVInfo(0, 1).matIndex).layer);
        Assert.Equal(3, Registry.MaterialCount);
    }

    /// <summary>
    /// Loading does not look for an earlier copy: slots 0, 1 and 2 hold the default and Hero twice.
    /// The name keeps pointing to slot 1, and the second copy adds no material because its texture
    /// is already known.
    /// </summary>
    [Fact]
    public void NameLoadedTwice_KeepsItsFirstIndex_ButTakesASecondSlot()
    {
        _content.Content("Hero", "Character", "Textures/hero.png:0,0,32,32").Activate();

        Registry.LoadSpriteContent("Hero");
        Registry.LoadSpriteContent("Hero");

        var index = -1;
        Registry.GetFrameConent("Hero", ref index);
        Assert.Equal(1, index);
        Assert.Equal(3, Registry.ContentCount);
        Assert.Equal(2, Registry.MaterialCount);
    }

    /// <summary>
    /// The default and Many plus 40 small contents make 42 slots. Materials are 1 + 130 = 131, as
    /// the small contents reuse the first 40 textures of Many.
    /// </summary>
    [Fact]
    public void ManyContentsAndTextures_GrowBothTables_Past128Materials()
    {
        var sprites = Enumerable.Range(0, 130).Select(i => $"Textures/t{i}.png:0,0,4,4").ToArray();
        _content.Content("Many", "Effect", sprites);
        for (var i = 0; i < 40; i++)
        {
            _content.Content("C" + i, "Item", $"Textures/t{i}.png:0,0,4,4");
        }

        _content.Activate();
        Registry.LoadSpriteContent("Many");
        Registry.LoadSpriteContent(Enumerable.Range(0, 40).Select(i => "C" + i).ToArray());

        Assert.Equal(42, Registry.ContentCount);
        Assert.Equal(131, Registry.MaterialCount);
        var many = Registry.GetFrameConent(1);
        // The default's texture holds material 0, so texture t0 is at 1 and t129 at 130.
        Assert.Equal(130, many.GetSpriteUVInfo(0, 129).matIndex);
        for (var i = 0; i < 40; i++)
        {
            var info = Registry.GetFrameConent(2 + i).GetSpriteUVInfo(0, 0);
            // Contents keep the order of the name array, from slot 2 on. Both the index and the
            // texture behind it are checked, so entries lost or moved while a table grows would be
            // noticed.
            Assert.Equal(1 + i, info.matIndex);
            Assert.Same(info.sprite.texture, Registry.GetMaterialInstance(info.matIndex).texture);
        }
    }

    [Fact]
    public void Release_DestroysEveryMaterialInstance_AndActiveStartsOver()
    {
        _content.Content("Hero", "Character", "Textures/hero.png:0,0,32,32").Activate();
        Registry.LoadSpriteContent("Hero");
        // Taken before Release, so that the destroyed state can be read from the objects
        // themselves without going through the registry.
        var materials = new[] { Registry.GetMaterialInstance(0).material, Registry.GetMaterialInstance(1).material };

        Registry.Release();

        Assert.All(materials, m => Assert.True(m.IsDestroyed));
        // Only the default comes back: Hero is not reloaded, and material 0 is a live one.
        Registry.Active();
        Assert.Equal(1, Registry.ContentCount);
        Assert.Equal(1, Registry.MaterialCount);
        Assert.False(Registry.GetMaterialInstance(0).material.IsDestroyed);
    }

    [Fact]
    public void MissingSettingAndDefault_FallBackToBuiltIns_WithAnErrorEach()
    {
        // Removes the files that the fixture has written, which has to happen before Activate
        // reads them.
        File.Delete(Path.Combine(_content.Folder.Root, "Setting/FrameSetting.asset"));
        File.Delete(Path.Combine(_content.Folder.Root, "Frame/Default.asset"));

        _content.Activate();

        Assert.Equal(2, _content.Folder.Errors.Count());
        Assert.Equal(FrameSetting.InstanceShader, Registry.Setting.instanceMateral.shaderName);
        Assert.Equal(1, Registry.ContentCount);
        var index = -1;
        var placeholder = Registry.GetFrameConent("Anything", ref index);
        Assert.Equal(0, index);
        // The built-in placeholder is 64 x 64 pixels at 100 pixels per unit, so 0.64 each way. It
        // also has a texture, so slot 0 can be drawn even without content files.
        Assert.Equal(new BattleCore.Engine.Mathematics.Float2(0.64f, 0.64f), placeholder.GetSpriteUVInfo(0, 0).size);
        Assert.IsType<Texture2D>(Registry.GetMaterialInstance(0).material.mainTexture);
    }
}
