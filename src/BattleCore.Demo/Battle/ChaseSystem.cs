using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Monsters chase the hero (see <see cref="MonsterChase"/>): this system chases those the hero's pass did not,
/// as a job on the shared scheduler, each monster writing only its own components. Anything else with a move
/// direction (nothing today) still gets it from the movement job afterwards, which gives a chased monster the
/// same direction again.
/// </summary>
internal sealed class ChaseSystem(HeroSystem hero, MonsterChase chase, JobScheduler? scheduler = null) : IInitSystem, IRunSystem
{
    // Monsters per work chunk: a few microseconds of work each, enough to be worth handing out.
    private const int ChunkSize = 512;

    private EntityFilter _movers = null!;
    private JobScheduler _scheduler = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _movers = world.Filter().With<TransformComponent>().With<MoveDirectionComponent>().Build(8192);
        _scheduler = scheduler ?? JobScheduler.Default;
    }

    public void Run(SystemGroup systems)
    {
        if (chase.Heroes.Count == 0)
        {
            chase.Drop();
            return;
        }

        var target = chase.Transforms.Get(chase.Heroes.RawEntities[0]).position;
        var job = new ChaseJob(chase.Monsters.RawEntities, chase.Rest(target, hero.Nova));
        _scheduler.Run(ref job, chase.Monsters.Count, ChunkSize);

        // Every chasing monster is a mover, so equal counts mean every mover has its direction already.
        if (_movers.Count != chase.Monsters.Count)
        {
            var rest = default(MoveDirctionJob);
            rest.Init(_movers.RawEntities, chase.Transforms.RawComponents, chase.Transforms.RawSlots, chase.Moves.RawComponents, chase.Moves.RawSlots);
            _scheduler.Run(ref rest, _movers.Count, ParallelJobSystem<MoveDirctionJob, TransformComponent, MoveDirectionComponent>.DefaultChunkSize);
        }
    }

    private readonly struct ChaseJob(int[] entities, MonsterChase.ChaseStep step) : IJobParallelFor
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Execute(int index) => step.ChaseUnlessChased(entities[index]);
    }
}
