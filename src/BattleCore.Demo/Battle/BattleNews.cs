using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

internal enum NewsKind
{
    WaveStarted,
    BossArrived,
    BossFell,
    HeroFell,
    Buff,
}

/// <summary>One piece of news of the battle, an entity of the event world that goes after a few seconds.</summary>
internal struct NewsComponent
{
    public NewsKind kind;
    public int value;
}

/// <summary>
/// What happens in the battle that the player is told about (a wave, the boss, a buff, the fall), kept as
/// entities of the battle's second world, "eventWolrd", with a system group of their own, in which deferred
/// deletion takes each away after a while; the HUD shows the latest. Main thread only.
/// </summary>
internal sealed class BattleNews : IInitSystem
{
    public const float Life = 2.5f;

    private readonly CustomWorld _world;
    private EntityFilter _news = null!;
    private ComponentPool<NewsComponent> _pool = null!;
    private ComponentPool<DelayDeleteComponent> _delays = null!;

    public BattleNews(CustomWorld world)
    {
        _world = world;
        Group = new SystemGroup(world.Inner!).Add(this).Add(new DeleteEntitySystem());
    }

    /// <summary>The news world's group, run after the battle's own every step; the battle runs its init and destroy steps.</summary>
    public SystemGroup Group { get; }

    /// <summary>The latest news still shown, and how long it has been shown.</summary>
    public bool Latest(out NewsComponent news, out float age)
    {
        var best = -1;
        var left = 0f;
        foreach (var e in _news)
        {
            var t = _delays.Get(e).time;
            if (best < 0 || t > left)
            {
                (best, left) = (e, t);
            }
        }

        news = best >= 0 ? _pool.Get(best) : default;
        age = Life - left;
        return best >= 0;
    }

    public void Tell(NewsKind kind, int value)
    {
        var e = 0;
        ref var n = ref _world.NewComponentEntity<NewsComponent>(ref e);
        n.kind = kind;
        n.value = value;
        _world.NewComponent<DelayDeleteComponent>(e).time = Life;
    }

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _news = world.Filter().With<NewsComponent>().With<DelayDeleteComponent>().Build();
        _pool = world.GetPool<NewsComponent>();
        _delays = world.GetPool<DelayDeleteComponent>();
    }
}
