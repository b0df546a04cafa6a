using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Services;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;

namespace GameSystems.Rendering;

/// <summary>
/// Draws every visible entity with a transform, a sprite instance and a sprite index through instanced
/// draws: one batch per material instance (that is, per texture), batches in the order their material was
/// first met since init, each batch in calls of up to 1023 instances in filter order. Each entity caches
/// its matrix and rectangle and reuses them while its frame, scale, turn and flips stay the same (a move
/// rewrites only the matrix's translation), and while no content was reloaded.
/// <see cref="FrameContentMgr"/> must be active. Main thread only.
/// </summary>
public sealed partial class DrawSpriteInstanceSystem : IInitSystem, IRunSystem, IDestroySystem
{
    private const int BufferSlots = 128;

    private int shaderPropertyId;
    private EntityFilter t_s_s_c_filter = null!;
    private DrawMeshBuffer?[] drawMeshBuffers = null!;
    private List<DrawMeshBuffer> bufferList = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<SpriteInstanceComponent> _instances = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;
    private int _contentVersion;

    /// <inheritdoc/>
    public void Init(SystemGroup systems)
    {
        drawMeshBuffers = new DrawMeshBuffer?[BufferSlots];
        bufferList = new List<DrawMeshBuffer>();
        shaderPropertyId = Shader.PropertyToID("_MainTex_UV");
        var world = systems.GetWorld();
        t_s_s_c_filter = world.Filter()
            .With<TransformComponent>().With<SpriteInstanceComponent>().With<SpriteIndexComponent>()
            .Without<InvisibleComponet>()
            .Build();
        _transforms = world.GetPool<TransformComponent>();
        _instances = world.GetPool<SpriteInstanceComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        var registry = FrameContentMgr.Instance;
        var mesh = registry.Setting.quadMesh;

        // Last run's draws read the buffers in place; when no present has cleared them since (two runs in
        // one frame), the list takes its own copy before the walk refills the buffers. Otherwise free.
        Graphics.drawList.CopyShared();

        // A reloaded content may have moved its frames: no cached rectangle holds for this one frame.
        var cacheHolds = registry.Version == _contentVersion;
        _contentVersion = registry.Version;

        // Depth is per material, so it is worked out per buffer, not per sprite.
        var materials = registry.MaterialCount;
        foreach (var buffer in bufferList)
        {
            if (buffer.MatIndex < materials)
            {
                buffer.Depth = SpritePlacement.Depth(registry.GetMaterialInstance(buffer.MatIndex).layer);
            }
        }

        var place = new PlaceSprite(this, registry, cacheHolds);
        t_s_s_c_filter.Walk(_transforms, _instances, _indices, ref place);

        foreach (var buffer in bufferList)
        {
            if (buffer.Enabeld)
            {
                buffer.DrawMesh(mesh, 0, registry.GetMaterialInstance(buffer.MatIndex).material, shaderPropertyId);
            }

            if (buffer.Dropped > 0 && !buffer.DropReported)
            {
                ReportDrop(registry, buffer);
            }

            buffer.Clear();
        }
    }

    /// <inheritdoc/>
    public void Destroy(SystemGroup systems)
    {
        foreach (var buffer in bufferList)
        {
            buffer.Destroy();
        }

        bufferList.Clear();
        drawMeshBuffers = null!;
    }

    // The buffer's capacity is fixed; what does not fit is named once, so a crowd that outgrows one
    // texture's buffer is seen rather than silently thinned.
    private static void ReportDrop(FrameContentMgr registry, DrawMeshBuffer buffer)
    {
        buffer.DropReported = true;
        var texture = registry.GetMaterialInstance(buffer.MatIndex).texture;
        var content = texture is null || string.IsNullOrEmpty(texture.name) ? $"material {buffer.MatIndex}" : $"\"{texture.name}\"";
        var capacity = DrawMeshBuffer.MAX_DEEP * DrawMeshBuffer.MAX_SLICE;
        Log.Warning($"Sprite buffer of {content} is full: {capacity + buffer.Dropped} instances in one frame, {buffer.Dropped} past its {capacity} were not drawn; spread the sprites over more textures.");
    }

    // The table starts at 128 slots and grows for content with more textures, rather than failing.
    private DrawMeshBuffer GetBuffer(int matIndex)
    {
        if (matIndex >= drawMeshBuffers.Length)
        {
            Array.Resize(ref drawMeshBuffers, Math.Max(drawMeshBuffers.Length * 2, matIndex + 1));
        }

        var buffer = drawMeshBuffers[matIndex];
        if (buffer is null)
        {
            buffer = new DrawMeshBuffer(matIndex)
            {
                Depth = SpritePlacement.Depth(FrameContentMgr.Instance.GetMaterialInstance(matIndex).layer),
            };
            drawMeshBuffers[matIndex] = buffer;
            bufferList.Add(buffer);
        }

        return buffer;
    }
}
