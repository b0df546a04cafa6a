using BattleCore.Engine.Jobs;
using GameComponents.Common;

namespace GameSystems;

/// <summary>
/// Gives every entity with a <see cref="TransformComponent"/> and a <see cref="MoveDirectionComponent"/> its
/// direction towards the aim point of its target; chunks of 1024 on the group's default world, no extra data.
/// </summary>
public sealed class MoveDirctionJobSystem : ParallelJobSystem<MoveDirctionJob, TransformComponent, MoveDirectionComponent>
{
    /// <summary>Runs on <paramref name="scheduler"/>, or on <see cref="JobScheduler.Default"/> when it is null.</summary>
    public MoveDirctionJobSystem(JobScheduler? scheduler = null)
        : base(scheduler)
    {
    }
}
