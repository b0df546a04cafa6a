using BattleCore.Engine.Ecs;
using GameComponents.Rendering;
using GameSystems;
using GameSystems.Rendering;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Advances every animated sprite by the battle's delta time with the animation job's own per-entity step,
/// on the main thread; it stands in for the parallel job system until that lands.
/// </summary>
internal sealed class AnimationStepSystem : IInitSystem, IRunSystem
{
    private EntityFilter _animated = null!;
    private ComponentPool<SpriteAnimationComponent> _animations = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _animated = world.Filter().With<SpriteAnimationComponent>().With<SpriteIndexComponent>().Build(8192);
        _animations = world.GetPool<SpriteAnimationComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
    }

    public void Run(SystemGroup systems)
    {
        var dt = GameStatus.DeltaTime;
        foreach (var e in _animated)
        {
            SpriteAnimationJob.Advance(ref _animations.Get(e), ref _indices.Get(e), dt);
        }
    }
}
