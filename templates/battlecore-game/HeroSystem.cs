using BattleCore.Engine.Ecs;
using GameComponents.Physic2D;

namespace MyGame;

/// <summary>Walks the hero where the input points. The physics moves the body afterwards and pushes it out of walls.</summary>
public sealed class HeroSystem(GameInput input) : IInitSystem, IRunSystem
{
    private EntityFilter _heroes = null!;
    private ComponentPool<HeroComponent> _hero = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _heroes = world.Filter().With<HeroComponent>().With<RigBodyComponent>().Build();
        _hero = world.GetPool<HeroComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
    }

    public void Run(SystemGroup systems)
    {
        var move = input.Move;
        foreach (var e in _heroes)
        {
            // Velocity and direction together: push-apart moves a body back only while it heads into the other.
            _bodies.Get(e).TryMoveNoSqrt(move, _hero.Get(e).speed);
        }
    }
}
