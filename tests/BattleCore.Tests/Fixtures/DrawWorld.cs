using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Tests.Fixtures;

/// <summary>
/// Render content with two sprite contents on their own textures and layers, a world and a system group
/// over it. Registry indices: "Default" 0, <see cref="Hero"/> 1 (layer "Character" = 2, frames of 32 x 64
/// pixels), <see cref="Bat"/> 2 (layer "Effect" = 3, frames of 16 x 16). Material indices follow the same order.
/// </summary>
public sealed class DrawWorld : IDisposable
{
    public const int Hero = 1;
    public const int Bat = 2;

    public static readonly int UvId = Shader.PropertyToID("_MainTex_UV");
    public static readonly int MainColorId = Shader.PropertyToID("_MainColor");
    public static readonly int LerpColorId = Shader.PropertyToID("_LerpColor");

    private readonly Camera? _savedCamera = Camera.main;
    private bool _initialised;

    public DrawWorld()
    {
        Content.Folder.Png("Sprites/hero.png", 128, 64).Png("Sprites/bat.png", 64, 16).Json("Frame/Hero.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Character', 'clips': [
                { 'name': 'idle', 'during': 1, 'sprites': [ { 'texture': 'Sprites/hero.png', 'rect': [0, 0, 32, 64] }, { 'texture': 'Sprites/hero.png', 'rect': [32, 0, 32, 64] } ] },
                { 'name': 'run', 'during': 0.5, 'sprites': [ { 'texture': 'Sprites/hero.png', 'rect': [64, 0, 32, 64] }, { 'texture': 'Sprites/hero.png', 'rect': [96, 0, 32, 64] } ] } ] }
            """).Json("Frame/Bat.asset", """
            { 'type': 'FrameContent', 'rendererLayer': 'Effect', 'clips': [
                { 'name': 'fly', 'during': 0.4, 'sprites': [ { 'texture': 'Sprites/bat.png', 'rect': [0, 0, 16, 16] }, { 'texture': 'Sprites/bat.png', 'rect': [16, 0, 16, 16] } ] } ] }
            """);
        Content.Activate();
        Registry.LoadSpriteContent(new[] { "Hero", "Bat" });
        Group = new SystemGroup(World);
        G.ClearFrame();
    }

    public RenderContent Content { get; } = new();

    public EntityWorld World { get; } = new(WorldConfig.Default);

    public SystemGroup Group { get; }

    public static FrameContentMgr Registry => FrameContentMgr.Instance;

    public static DrawList Draws => G.drawList;

    public ComponentPool<TransformComponent> Transforms => World.GetPool<TransformComponent>();

    public ComponentPool<SpriteInstanceComponent> Instances => World.GetPool<SpriteInstanceComponent>();

    public ComponentPool<SpriteIndexComponent> Indices => World.GetPool<SpriteIndexComponent>();

    public static FrameContent.FrameUVInfo Info(int index, int state = 0, int stateIndex = 0) =>
        Registry.GetFrameConent(index).GetSpriteUVInfo(state, stateIndex);

    public static Material MaterialOf(int index) => Registry.GetMaterialInstance(Info(index).matIndex).material;

    public DrawWorld With(ISystem system)
    {
        Group.Add(system);
        return this;
    }

    /// <summary>Clears the frame's queue and runs the group once (initialising it on the first call).</summary>
    public DrawWorld Frame()
    {
        if (!_initialised)
        {
            Group.Init();
            _initialised = true;
        }

        G.ClearFrame();
        Group.Run();
        return this;
    }

    /// <summary>An entity with a transform at (x, y) and a sprite index on frame 0 of clip 0 of <paramref name="index"/>.</summary>
    public int Entity(int index, float x = 0f, float y = 0f)
    {
        var e = World.NewEntity();
        Transforms.Add(e).position = new Float2(x, y);
        Indices.Add(e).index = index;
        return e;
    }

    /// <summary>An entity drawn by the instanced path.</summary>
    public int Instanced(int index, float x = 0f, float y = 0f)
    {
        var e = Entity(index, x, y);
        Instances.Add(e);
        return e;
    }

    /// <summary>An entity drawn by the single path, with a fresh colour.</summary>
    public int Single(int index, float x = 0f, float y = 0f)
    {
        var e = Entity(index, x, y);
        World.GetPool<SpriteComponent>().Add(e);
        World.GetPool<ColorComponent>().Add(e);
        return e;
    }

    public void Dispose()
    {
        if (_initialised)
        {
            Group.Destroy();
        }

        World.Destroy();
        Content.Dispose();
        G.ClearFrame();
        Scene.Clear();
        Camera.main = _savedCamera;
    }
}
