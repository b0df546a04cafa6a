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
    /// <summary>Runs on <paramref name="scheduler"/>, or on <see cref="JobScheduler.Default"/> when it is null.</summary>
    public SpriteAnimationJobSystem(JobScheduler? scheduler = null)
        : base(scheduler)
    {
    }

    /// <inheritdoc/>
    public override int GetChunkSize(SystemGroup systems) => 1024;

    /// <inheritdoc/>
    public override EntityFilter GetFilter(EntityWorld world) =>
        world.Filter().With<SpriteAnimationComponent>().With<SpriteIndexComponent>().Build(512);

    /// <inheritdoc/>
    public override EntityWorld GetWorld(SystemGroup systems) => systems.GetWorld();

    /// <inheritdoc/>
    public override void SetData(SystemGroup systems, ref SpriteAnimationJob job) => job.dt = GameStatus.DeltaTime;
}
