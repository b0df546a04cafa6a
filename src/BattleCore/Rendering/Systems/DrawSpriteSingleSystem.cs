using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;
using G = BattleCore.Engine.Graphics.Graphics;

namespace GameSystems.Rendering;

/// <summary>
/// Draws every visible entity with a transform, a sprite tag, a sprite index and a colour one draw call
/// each, placed as the instanced path places it, with its "_MainColor" and "_LerpColor", for the main
/// camera of init time. <see cref="FrameContentMgr"/> must be active. Main thread only.
/// </summary>
public sealed class DrawSpriteSingleSystem : IInitSystem, IRunSystem
{
    private int shaderPropertyMainTextId;
    private int shaderPropertyMainColorId;
    private int shaderPropertyLerpColorId;
    private MaterialPropertyBlock materialPropertyBlock = null!;
    private EntityFilter t_s_s_c_filter = null!;
    private Camera? camera;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;
    private ComponentPool<ColorComponent> _colors = null!;

    /// <inheritdoc/>
    public void Init(SystemGroup systems)
    {
        shaderPropertyMainTextId = Shader.PropertyToID("_MainTex_UV");
        shaderPropertyMainColorId = Shader.PropertyToID("_MainColor");
        shaderPropertyLerpColorId = Shader.PropertyToID("_LerpColor");
        materialPropertyBlock = new MaterialPropertyBlock();
        var world = systems.GetWorld();
        t_s_s_c_filter = world.Filter()
            .With<TransformComponent>().With<SpriteComponent>().With<SpriteIndexComponent>().With<ColorComponent>()
            .Without<InvisibleComponet>()
            .Build();
        _transforms = world.GetPool<TransformComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
        _colors = world.GetPool<ColorComponent>();

        // Looked up once: a camera made or replaced later is seen only after another init.
        camera = Camera.main;
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        var registry = FrameContentMgr.Instance;
        var mesh = registry.Setting.quadMesh;
        foreach (var e in t_s_s_c_filter)
        {
            ref readonly var t = ref _transforms.Get(e);
            ref readonly var s = ref _indices.Get(e);
            ref readonly var k = ref _colors.Get(e);
            ref readonly var info = ref registry.GetFrameConent(s.index).GetSpriteUVInfo(s.state, s.stateIndex);
            var mi = registry.GetMaterialInstance(info.matIndex);

            // The draw copies the block's values, so the one block serves every entity.
            materialPropertyBlock.SetVector(shaderPropertyMainTextId, info.uv);
            materialPropertyBlock.SetColor(shaderPropertyMainColorId, k.mainColor);
            materialPropertyBlock.SetColor(shaderPropertyLerpColorId, k.lerpColor);
            var m = SpritePlacement.Matrix(t, info.size, mi.layer);
            if (t.useMatrix)
            {
                m = t.matrix * m;
            }

            G.DrawMesh(mesh, m, mi.material, 0, camera, 0, materialPropertyBlock, false, false);
        }
    }
}
