using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Keeps the hero in view: the main camera eases towards the hero and stops at the arena's edges, so the
/// view never shows what lies beyond the ground. Main thread only.
/// </summary>
internal sealed class CameraSystem(BattleSettings settings, float aspect) : IInitSystem, IRunSystem
{
    private EntityFilter _heroes = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private bool _placed;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _transforms = world.GetPool<TransformComponent>();
    }

    public void Run(SystemGroup systems)
    {
        if (Camera.main is not { } camera || _heroes.Count == 0)
        {
            return;
        }

        var hero = _transforms.Get(_heroes.RawEntities[0]).position;
        var halfHeight = camera.orthographicSize;
        var halfWidth = halfHeight * aspect;
        var target = new Float2(
            Clamp(hero.x, settings.ArenaHalfWidth - halfWidth),
            Clamp(hero.y, settings.ArenaHalfHeight - halfHeight));
        var at = new Float2(camera.position.x, camera.position.y);

        // A fixed share per step (not per second), so a paused battle still lets the camera settle.
        var next = _placed ? at + (target - at) * 0.12f : target;
        _placed = true;
        camera.position = new Float3(next.x, next.y, camera.position.z);
    }

    private static float Clamp(float v, float limit) => limit <= 0f ? 0f : Math.Clamp(v, -limit, limit);
}
