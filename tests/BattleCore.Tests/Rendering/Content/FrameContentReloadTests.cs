/*
 * Checks that a content can be reloaded in place while sprites refer to it by index. Each test
 * changes a file in the world's content folder, calls Registry.Reload with the content's name,
 * then compares slot, version, materials or drawn output with what they were before. When an image
 * changes, the loader must first be told to forget it. DrawWorld supplies the registry, the Hero
 * content and the recorded draws.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using GameSystems.Rendering;
using static BattleCore.Tests.Fixtures.DrawWorld;

namespace BattleCore.Tests.Rendering.Content;

public sealed class FrameContentReloadTests : IDisposable
{
    private readonly DrawWorld _w = new();

    /// <summary>
    /// The draw system is added for the test that renders; the others look at the registry alone.
    /// </summary>
    public FrameContentReloadTests() => _w.With(new DrawSpriteInstanceSystem());

    /// <summary>
    /// A frame is drawn before the reload so that the sprite has already been shown with its old
    /// content, and nothing moves it afterwards. The new frame must therefore reach the screen
    /// through the reload alone.
    /// </summary>
    [Fact]
    public void AReloadedContent_TakesTheSameIndex_AndASpriteStandingStillShowsItsNewFrameAtOnce()
    {
        _w.Instanced(Hero);
        _w.Frame();
        var before = Registry.GetFrameConent(Hero);
        var version = Registry.Version;
        // The sources are the asset itself, then the image its sprites use.
        Assert.Equal(["Frame/Hero.asset", "Sprites/hero.png"], before.sources);

        // The first frame now comes from the third column of the sheet.
        _w.Content.Folder.Json("Frame/Hero.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Character', 'clips': [
                { 'name': 'idle', 'during': 1, 'sprites': [ { 'texture': 'Sprites/hero.png', 'rect': [64, 0, 32, 64] } ] } ] }
            """);
        Assert.True(Registry.Reload("Hero"));
        Assert.NotSame(before, Registry.GetFrameConent(Hero));
        Assert.Equal(version + 1, Registry.Version);

        _w.Frame();
        // The value is scale, then offset, on the 128 x 64 sheet: 32 / 128 = 0.25, 64 / 64 = 1,
        // and an offset of 64 / 128 = 0.5.
        Assert.Equal(new Float4(0.25f, 1f, 0.5f, 0f), Draws.GetVectorArray(Draws[0], UvId)[0]);
        Assert.Empty(_w.Content.Folder.Errors);
    }

    /// <summary>
    /// The new texture is a different object, which would normally get a new material instance.
    /// Here it takes over the slot of the one it replaces: the count and the Material object stay,
    /// and the texture in both is swapped.
    /// </summary>
    [Fact]
    public void AnImageReadAgain_TakesOverItsMaterialInstance_SoInstancesDoNotPileUp()
    {
        var materials = Registry.MaterialCount;
        var material = MaterialOf(Hero);
        _w.Content.Folder.Png("Sprites/hero.png", 256, 64);
        // Drops the loader's hold on the old image, so that the reload reads the 256 wide one.
        ResourceLoader.Current.Forget("Sprites/hero.png");

        Assert.True(Registry.Reload("Hero"));
        Assert.Equal(materials, Registry.MaterialCount);
        Assert.Same(material, MaterialOf(Hero));
        Assert.Equal(256, Registry.GetMaterialInstance(Info(Hero).matIndex).texture.width);
        Assert.Same(Registry.GetMaterialInstance(Info(Hero).matIndex).texture, material.mainTexture);

        // Rectangles are read against the new size.
        Assert.Equal(0.125f, Info(Hero).uv.x);
    }

    /// <summary>
    /// The fault lies once in the asset and once in the image it uses. Either way Reload returns
    /// false and the slot keeps the very same object, so sprites go on showing the last good
    /// version.
    /// </summary>
    [Theory]
    [InlineData("Frame/Hero.asset", "{ 'type': 'FrameContent', 'clips': [", "Content 'Frame/Hero.asset': malformed JSON")]
    [InlineData("Sprites/hero.png", "not a png", "'Sprites/hero.png': not a PNG file")]
    public void ABrokenEdit_KeepsThePreviousContent_AfterOneErrorLineNamingTheFile(string file, string text, string error)
    {
        var before = Registry.GetFrameConent(Hero);
        _w.Content.Folder.Json(file, text);
        ResourceLoader.Current.Forget(file);

        Assert.False(Registry.Reload("Hero"));
        Assert.Same(before, Registry.GetFrameConent(Hero));
        var line = Assert.Single(_w.Content.Folder.Errors);
        Assert.Contains(error, line);
    }

    public void Dispose() => _w.Dispose();
}
