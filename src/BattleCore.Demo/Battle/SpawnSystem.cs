using BattleCore.Engine.Ecs;
using GameComponents.Common;

namespace BattleCore.Demo.Battle;

/// <summary>Keeps the horde at its size: the fallen are replaced at the arena's rim, a few per frame.</summary>
internal sealed class SpawnSystem : IInitSystem, IRunSystem
{
    private readonly BattleSpawner _spawn;
    private readonly BattleSettings _settings;
    private EntityFilter _living = null!;

    public SpawnSystem(BattleSpawner spawn, BattleSettings settings)
    {
        _spawn = spawn;
        _settings = settings;
    }

    public int Spawned { get; private set; }

    /// <summary>Monsters alive and not yet taken down.</summary>
    public int Living => _living.Count;

    public void Init(SystemGroup systems) =>
        _living = systems.GetWorld().Filter().With<EnemyComponent>().Without<DirtyComponent>().Build(8192);

    public void Run(SystemGroup systems)
    {
        var missing = Math.Min(_settings.Enemies - _living.Count, _settings.SpawnPerFrame);
        for (var i = 0; i < missing; i++)
        {
            _spawn.EnemyAtEdge();
            Spawned++;
        }
    }
}
