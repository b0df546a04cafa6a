/*
 * Runs down the timers that `CombatSystem.Flash` sets, and undoes the component swap made there
 * once a timer is out. A new hit in mid-flash resets the time, so the fade starts over.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Rendering;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Fades each flash's tint out over its duration; a living monster whose flash ends goes back to the
/// instanced path (its fresh cache makes the first frame a full one).
/// </summary>
internal sealed class FlashSystem : IInitSystem, IRunSystem
{
    private EntityFilter _flashing = null!;
    private ComponentPool<FlashComponent> _flashes = null!;
    private ComponentPool<ColorComponent> _colors = null!;
    private ComponentPool<SpriteComponent> _sprites = null!;
    private ComponentPool<SpriteInstanceComponent> _instances = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _flashing = world.Filter().With<FlashComponent>().With<ColorComponent>().Build();
        _flashes = world.GetPool<FlashComponent>();
        _colors = world.GetPool<ColorComponent>();
        _sprites = world.GetPool<SpriteComponent>();
        _instances = world.GetPool<SpriteInstanceComponent>();
    }

    public void Run(SystemGroup systems)
    {
        var dt = GameStatus.DeltaTime;
        foreach (var e in _flashing)
        {
            ref var f = ref _flashes.Get(e);
            f.time -= dt;
            // The share of the flash left scales the alpha: 0.05 s of 0.2 s gives 0.25, so 0.85
            // becomes about 0.21. A zero duration skips the division, and the clamp turns the last
            // step's negative time into 0.
            var k = f.duration > 0f ? Math.Clamp(f.time / f.duration, 0f, 1f) : 0f;
            ref var c = ref _colors.Get(e);
            c.lerpColor = new Color(f.color.r, f.color.g, f.color.b, f.color.a * k);
            if (f.time > 0f)
            {
                continue;
            }

            if (f.backToInstanced)
            {
                // `Flash` adds sprite and colour together when the sprite is missing, so both must
                // go together here.
                _sprites.Del(e);
                _colors.Del(e);
                _instances.Add(e);
            }

            _flashes.Del(e);
        }
    }
}
