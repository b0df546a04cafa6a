using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Brings the monsters. In a wave battle: when the field is clear, the next wave starts; its groups arrive
/// through delayed calls, from a ring just outside the view around the hero, while the plan of the wave after
/// it is made in the background. In a stress battle: the crowd is kept at its size, the fallen replaced at
/// the rim. Once the hero has fallen nothing more comes: no wave, no group on its way, no golem. Main thread only.
/// </summary>
internal sealed class WaveSystem : IInitSystem, IRunSystem
{
    private readonly BattleSpawner _spawn;
    private readonly BattleSettings _settings;
    private readonly BattleScore _score;
    private readonly BattleNews _news;
    private WavePlan? _next;
    private float _rest;
    private float _waveTime;
    private int _pendingGroups;
    private bool _stopped;
    private EntityFilter _living = null!;
    private EntityFilter _bosses = null!;
    private EntityFilter _heroes = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<EnemyComponent> _enemy = null!;
    private ComponentPool<HeroComponent> _hero = null!;

    public WaveSystem(BattleSpawner spawn, BattleSettings settings, BattleScore score, BattleNews news)
    {
        _news = news;
        _spawn = spawn;
        _settings = settings;
        _score = score;
        _rest = 0.5f;
    }

    public int Spawned { get; private set; }

    /// <summary>Monsters alive and not yet taken down.</summary>
    public int Living => _living.Count;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _living = world.Filter().With<EnemyComponent>().Without<DirtyComponent>().Build(8192);
        _bosses = world.Filter().With<BossComponent>().Without<DirtyComponent>().Build();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _transforms = world.GetPool<TransformComponent>();
        _enemy = world.GetPool<EnemyComponent>();
        _hero = world.GetPool<HeroComponent>();
        if (_settings.Stress == 0)
        {
            RequestPlan(1);
        }
    }

    /// <summary>No more groups from delayed calls already on their way (the battle is ending).</summary>
    public void Stop() => _stopped = true;

    public void Run(SystemGroup systems)
    {
        if (HeroDown())
        {
            return;
        }

        if (_settings.Stress > 0)
        {
            var missing = Math.Min(_settings.Stress - _living.Count, _settings.SpawnPerFrame);
            for (var i = 0; i < missing; i++)
            {
                _spawn.EnemyAtEdge();
                Spawned++;
            }

            return;
        }

        // A wave ends when its field is clear, or when its time is up and the next one joins it: a horde grows
        // when the hero falls behind. The boss's wave waits for the boss.
        var dt = GameStatus.DeltaTime;
        _waveTime += dt;
        var clear = _pendingGroups == 0 && _living.Count == 0 && _bosses.Count == 0;
        var late = _pendingGroups == 0 && _bosses.Count == 0 && _score.Wave > 0 && _waveTime >= _settings.WaveTime;
        if (!clear && !late)
        {
            return;
        }

        _rest -= dt;
        if (_rest > 0f && !late)
        {
            return;
        }

        _rest = _settings.WaveRest;
        _waveTime = 0f;
        var wave = _score.Wave + 1;

        // The background plan is almost always here; if not, make the same plan now rather than wait.
        var plan = _next is { } ready && ready.Wave == wave ? ready : WavePlan.Make(_settings.Seed, wave, _settings);
        _next = null;
        _score.Wave = wave;
        _news.Tell(plan.Boss ? NewsKind.BossArrived : NewsKind.WaveStarted, wave);
        RequestPlan(wave + 1);
        foreach (var group in plan.Groups)
        {
            _pendingGroups++;
            var g = group;
            GameThreads.After(group.Delay, () => Arrive(g));
        }

        if (plan.Boss)
        {
            var at = _spawn.OnRing(HeroPosition(), MathHelper.random.NextUInt(628) / 100f, 6f);
            var boss = _spawn.Boss(at);
            _spawn.Follower(_spawn.Content.MagicCircle, boss, new Float2(0f, -0.2f), 2f);
        }
    }

    private void RequestPlan(int wave)
    {
        var seed = _settings.Seed;
        var settings = _settings;
        GameThreads.Background(() => WavePlan.Make(seed, wave, settings), plan => _next = plan);
    }

    // A group waits while the field is full, so the crowd never passes the stated maximum.
    private void Arrive(WavePlan.Group group)
    {
        if (_stopped || HeroDown())
        {
            return;
        }

        if (_living.Count > 0 && _living.Count + group.Count > _settings.MaxEnemies)
        {
            GameThreads.After(0.5f, () => Arrive(group));
            return;
        }

        _pendingGroups--;
        var center = HeroPosition();
        var radius = _settings.CameraSize * 1.9f;
        for (var i = 0; i < group.Count; i++)
        {
            var angle = group.Angle + (i - group.Count * 0.5f) * 0.12f;
            var at = _spawn.OnRing(center, angle, radius + (float)MathHelper.random.NextDouble() * 1.5f);
            var e = _spawn.Enemy(group.Kind, at);

            // Later waves are tougher, not only larger.
            ref var enemy = ref _enemy.Get(e);
            enemy.hp += (_score.Wave - 1) / 2;
            enemy.speed *= 1f + Math.Min(0.5f, (_score.Wave - 1) * 0.04f);
            Spawned++;
        }
    }

    private bool HeroDown() => _heroes.Count > 0 && _hero.Get(_heroes.RawEntities[0]).dead;

    private Float2 HeroPosition() => _heroes.Count > 0 ? _transforms.Get(_heroes.RawEntities[0]).position : default;
}
