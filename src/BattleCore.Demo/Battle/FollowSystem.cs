using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Places followers on their targets (an aura under the hero, a circle under the boss) and orbiters around
/// theirs, the latter through the transform's parent matrix so they take the instanced path's matrix route.
/// </summary>
internal sealed class FollowSystem : IInitSystem, IRunSystem
{
    private EntityFilter _followers = null!;
    private EntityFilter _orbiters = null!;
    private ComponentPool<FollowComponent> _follow = null!;
    private ComponentPool<OrbitComponent> _orbit = null!;
    private ComponentPool<TransformComponent> _transforms = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _followers = world.Filter().With<FollowComponent>().With<TransformComponent>().Build();
        _orbiters = world.Filter().With<OrbitComponent>().With<TransformComponent>().Build();
        _follow = world.GetPool<FollowComponent>();
        _orbit = world.GetPool<OrbitComponent>();
        _transforms = world.GetPool<TransformComponent>();
    }

    public void Run(SystemGroup systems)
    {
        var dt = GameStatus.DeltaTime;
        foreach (var e in _followers)
        {
            ref readonly var f = ref _follow.Get(e);
            if (_transforms.Has(f.target))
            {
                _transforms.Get(e).position = _transforms.Get(f.target).position + f.offset;
            }
        }

        foreach (var e in _orbiters)
        {
            ref var o = ref _orbit.Get(e);
            if (!_transforms.Has(o.center))
            {
                continue;
            }

            o.angle += o.speed * dt;
            var center = _transforms.Get(o.center).position;
            ref var t = ref _transforms.Get(e);
            t.position = MathHelper.Direction(o.angle) * o.radius;
            t.matrix = Float4x4.Translate(new Float3(center.x, center.y + 0.2f, 0f));
            t.useMatrix = true;
        }
    }
}
