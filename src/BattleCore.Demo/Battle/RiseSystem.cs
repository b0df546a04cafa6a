/*
 * Moves each entity that has both a rise and a transform component by its velocity, then damps
 * that velocity. Init must run first, because it builds the filter and pools that Run uses.
 */
using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>Floats the digits of damage numbers upwards, slowing as they go. Main thread only.</summary>
internal sealed class RiseSystem : IInitSystem, IRunSystem
{
    private EntityFilter _rising = null!;
    private ComponentPool<RiseComponent> _rise = null!;
    private ComponentPool<TransformComponent> _transforms = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _rising = world.Filter().With<RiseComponent>().With<TransformComponent>().Build();
        _rise = world.GetPool<RiseComponent>();
        _transforms = world.GetPool<TransformComponent>();
    }

    public void Run(SystemGroup systems)
    {
        var dt = GameStatus.DeltaTime;
        foreach (var e in _rising)
        {
            ref var r = ref _rise.Get(e);
            _transforms.Get(e).position += r.velocity * dt;
            // At dt 0.1 the factor is 0.75; from dt 0.4 up it is held at 0, so a long frame stops
            // the digit instead of reversing it.
            r.velocity *= MathF.Max(0f, 1f - 2.5f * dt);
        }
    }
}
