/*
 * Checks that a TemplateContent asset becomes a tree of scene objects, and how the component on
 * its root reports border and duration. Instantiate writes the JSON, loads it as an ObjectTemplate
 * and creates the objects, after which a test reads components or ticks the frame loop. The scene
 * is static and outlives a test instance, so it is cleared before and after each test.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using GameContent;

namespace BattleCore.Tests.Rendering.Content;

public sealed class TemplateContentTests : IDisposable
{
    private readonly RenderContent _content = new();

    public TemplateContentTests() => BattleCore.Engine.Scene.Scene.Clear();

    public void Dispose()
    {
        BattleCore.Engine.Scene.Scene.Clear();
        _content.Dispose();
    }

    /// <summary>
    /// The load result is used without a null check, so this suits valid templates only. A rejected
    /// one has to be loaded directly, as BrokenTemplate_IsNotLoaded does.
    /// </summary>
    private SceneObject Instantiate(string json)
    {
        _content.Folder.Json("Templates/T.asset", json);
        return _content.Folder.Loader.Load<ObjectTemplate>("Templates/T.asset")!.Instantiate();
    }

    /// <summary>
    /// The asset's 'druation' is 0, which asks for the length to be worked out from the particle
    /// systems. The key and the field share this spelling, and both must keep it to match.
    /// </summary>
    [Fact]
    public void Template_BuildsTheObjectTreeWithItsParts()
    {
        var obj = Instantiate("""
            { 'type': 'TemplateContent', 'name': 'Blast', 'rendererLayer': 'Effect', 'druation': 0, 'desc': 'boom',
              'box': { 'size': [1.2, 0.8], 'offset': [0, 0.1] },
              'particleSystems': [ { 'duration': 0.6, 'loop': false } ],
              'children': [ { 'name': 'Sparks', 'position': [0, 0.2], 'particleSystems': [ { 'duration': 0.9 } ] },
                            { 'name': 'Smoke', 'active': false, 'particleSystems': [ { 'duration': 2 } ] } ] }
            """);

        var content = obj.GetComponent<TemplateContent>()!;
        Assert.Equal(("Blast", "Effect", "boom"), (obj.name, content.rendererLayer.layerName, content.desc));
        Assert.Equal(2, obj.transform.childCount);
        Assert.Equal(0.2f, obj.transform.GetChild(0).localPosition.Y, 5);
        Assert.False(obj.transform.GetChild(1).sceneObject.activeSelf);
        Assert.False(obj.GetComponent<ParticleSystem>()!.loop);

        // The border holds half the box's size, 1.2 / 2 and 0.8 / 2, then its offset from the
        // object.
        var border = content.GetBorder();
        Assert.Equal(new Float2(0.6f, 0.4f), border.c0);
        Assert.Equal(new Float2(0f, 0.1f), border.c1);

        // The inactive child's longer effect does not count.
        Assert.Equal(0.9f, content.GetDuration());
        // By now the computed length is in the field too: the longest of 0.6 on the root and 0.9
        // on the active child.
        Assert.Equal(0.9f, content.druation);
    }

    /// <summary>
    /// A length above 0 wins over the particles, even though they run for 3 seconds.
    /// </summary>
    [Fact]
    public void GivenDuration_IsKept()
    {
        var obj = Instantiate("{ 'type': 'TemplateContent', 'name': 'T', 'druation': 1.5, 'particleSystems': [ { 'duration': 3 } ] }");

        Assert.Equal(1.5f, obj.GetComponent<TemplateContent>()!.GetDuration());
    }

    /// <summary>
    /// With neither a given length nor particles to measure, the result is 0.
    /// </summary>
    [Fact]
    public void NoParticles_NoDuration()
    {
        var obj = Instantiate("{ 'type': 'TemplateContent', 'name': 'T' }");

        Assert.Equal(0f, obj.GetComponent<TemplateContent>()!.GetDuration());
    }

    /// <summary>
    /// The fallback is not remembered: two calls log two identical errors, each starting with the
    /// object's name. Half extents of 0.5 with no offset describe a box of 1 x 1.
    /// </summary>
    [Fact]
    public void WithoutBox_EveryBorderRequestLogsTheError_AndGivesAUnitBox()
    {
        var content = Instantiate("{ 'type': 'TemplateContent', 'name': 'Orb' }").GetComponent<TemplateContent>()!;

        var border = content.GetBorder();
        content.GetBorder();

        Assert.Equal(new Float2x2(new Float2(0.5f, 0.5f), default), border);
        Assert.Equal(new[] { "Orb该预制体未添加TemplateContent组件，请添加!", "Orb该预制体未添加TemplateContent组件，请添加!" }, _content.Folder.Errors);
    }

    /// <summary>
    /// Start runs in the first tick, not at instantiation. The border can still be read from the
    /// disabled box, whose size defaults to 1 x 1 when the asset gives none.
    /// </summary>
    [Fact]
    public void Start_DisablesTheBoxAndTheBehaviour()
    {
        var obj = Instantiate("{ 'type': 'TemplateContent', 'name': 'T', 'box': { } }");

        FrameLoop.Tick(0.016f);

        Assert.False(obj.GetComponent<BoxCollider>()!.enabled);
        Assert.False(obj.GetComponent<TemplateContent>()!.enabled);
        Assert.Equal(new Float2(0.5f, 0.5f), obj.GetComponent<TemplateContent>()!.GetBorder().c0);
    }

    /// <summary>
    /// A fault in a child rejects the whole template, so no partial tree can be created, and the
    /// error gives the path to the child's field.
    /// </summary>
    [Fact]
    public void BrokenTemplate_IsNotLoaded()
    {
        _content.Folder.Json("Templates/T.asset", "{ 'type': 'TemplateContent', 'name': 'T', 'children': [ { 'position': [0, 0] } ] }");

        Assert.Null(_content.Folder.Loader.Load<ObjectTemplate>("Templates/T.asset"));
        Assert.Contains("field 'children[0].name' is missing", Assert.Single(_content.Folder.Errors));
    }
}
