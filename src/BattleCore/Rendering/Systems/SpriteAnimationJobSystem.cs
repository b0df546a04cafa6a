using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using GameComponents.Rendering;

namespace GameSystems.Rendering;

/// <summary>
/// Advances every animated entity (a <see cref="SpriteAnimationComponent"/> and a <see cref="SpriteIndexComponent"/>)
/// by the battle's delta time, in chunks of 1024 on the group's default world; the delta is read on the main
/// thread, so the job never touches global state. While the battle is paused the delta is 0 and nothing moves.
/// </summary>
public sealed class SpriteAnimationJobSystem : ParallelJobSystem<SpriteAnimationJob, SpriteAnimationComponent, SpriteIndexComponent>
{
    public SpriteAnimationJobSystem(JobScheduler? scheduler = null)
        : base(scheduler)
    {
    }

    public override int GetChunkSize(SystemGroup systems) => 1024;

    public override EntityFilter GetFilter(EntityWorld world) =>
        world.Filter().With<SpriteAnimationComponent>().With<SpriteIndexComponent>().Build(512);

    public override EntityWorld GetWorld(SystemGroup systems) => systems.GetWorld();

    public override void SetData(SystemGroup systems, ref SpriteAnimationJob job) => job.dt = GameStatus.DeltaTime;
}
