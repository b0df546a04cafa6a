using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Places followers on their targets (a buff's aura on the hero, a circle under the boss) and turns orbiters
/// round their parents (the hero's blades and wisps), in the parent's frame.
/// </summary>
internal sealed class FollowSystem : IInitSystem, IRunSystem
{
    private EntityFilter _followers = null!;
    private EntityFilter _orbiters = null!;
    private ComponentPool<FollowComponent> _follow = null!;
    private ComponentPool<TetherComponent> _tethers = null!;
    private ComponentPool<DirtyComponent> _dirty = null!;
    private ComponentPool<OrbitComponent> _orbit = null!;
    private ComponentPool<TransformComponent> _transforms = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _followers = world.Filter().With<FollowComponent>().With<TetherComponent>().With<TransformComponent>().Without<DirtyComponent>().Build();
        _orbiters = world.Filter().With<OrbitComponent>().With<TransformComponent>().With<ParentComponent>().Build();
        _follow = world.GetPool<FollowComponent>();
        _tethers = world.GetPool<TetherComponent>();
        _dirty = world.GetPool<DirtyComponent>();
        _orbit = world.GetPool<OrbitComponent>();
        _transforms = world.GetPool<TransformComponent>();
    }

    public void Run(SystemGroup systems)
    {
        var dt = GameStatus.DeltaTime;
        foreach (var e in _followers)
        {
            ref readonly var f = ref _follow.Get(e);
            if (_tethers.Get(e).target.TryGet(out var target) && _transforms.Has(target))
            {
                _transforms.Get(e).position = _transforms.Get(target).position + f.offset;
            }
            else
            {
                _dirty.Add(e).autoDelete = true;
            }
        }

        foreach (var e in _orbiters)
        {
            // The position is in the parent's frame; MatrixSystem, later in the frame, supplies that frame.
            ref var o = ref _orbit.Get(e);
            o.angle += o.speed * dt;
            ref var t = ref _transforms.Get(e);
            t.position = MathHelper.Direction(o.angle) * o.radius + new Float2(0f, 0.12f);
            t.rotation = o.angle;
        }
    }
}
