using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;

namespace GameSystems;

/// <summary>
/// Copies the world transform of each synced child's parent into the child's <see cref="TransformComponent.matrix"/>
/// and sets <see cref="TransformComponent.useMatrix"/>. One level only: the parent's own matrix is not composed in.
/// Never clears useMatrix. Main thread only.
/// </summary>
public sealed class MatrixSystem : IInitSystem, IRunSystem
{
    // Turns the clockwise rotation into degrees and back, as every draw path does.
    private const float RadToDeg = -57.29578f;
    private const float DegToRad = 0.017453292f;

    private EntityFilter? t_p_filter;
    private ComponentPool<TransformComponent>? _transforms;
    private ComponentPool<ParentComponent>? _parents;

    /// <inheritdoc/>
    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _transforms = world.GetPool<TransformComponent>();
        _parents = world.GetPool<ParentComponent>();
        t_p_filter = world.Filter().With<TransformComponent>().With<ParentComponent>().Without<DirtyComponent>().Build();
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        var sync = new SyncToParent(_transforms!);
        t_p_filter!.Walk(_transforms!, _parents!, ref sync);
    }

    /// <summary>Translation x rotation x scale of a transform, flips as half-turns about y (x flip) and x (y flip).</summary>
    internal static Float4x4 WorldMatrix(in TransformComponent t) => Float4x4.TRS(
        new Float3(t.position.x, t.position.y, 0f),
        new Float3(t.isFlipY ? MathF.PI : 0f, t.isFlipX ? MathF.PI : 0f, t.rotation * RadToDeg * DegToRad),
        new Float3(t.scale.x, t.scale.y, 1f));

    /// <summary>One child: its parent's world transform, when it follows its parent.</summary>
    private readonly struct SyncToParent : IEntityAction<TransformComponent, ParentComponent>
    {
        private readonly ComponentPool<TransformComponent> _transforms;

        public SyncToParent(ComponentPool<TransformComponent> transforms) => _transforms = transforms;

        public void Execute(int entity, ref TransformComponent child, ref ParentComponent link)
        {
            if (!link.syncTransform)
            {
                return;
            }

            // A deleted parent has lost its components too; either way the child keeps last frame's matrix.
            if (!_transforms.Has(link.parent))
            {
                return;
            }

            // Built before it is stored: a child that names itself as parent reads its own transform.
            var matrix = WorldMatrix(_transforms.Get(link.parent));
            child.matrix = matrix;
            child.useMatrix = true;
        }
    }
}
