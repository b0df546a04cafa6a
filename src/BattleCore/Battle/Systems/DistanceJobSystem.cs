using BattleCore.Engine.Jobs;
using GameComponents.Common;

namespace GameSystems;

/// <summary>
/// Gives every entity with a <see cref="DistanceComponent"/> and a <see cref="TransformComponent"/> its squared
/// distance to its target; chunks of 1024 on the group's default world, no extra data.
/// </summary>
public sealed class DistanceJobSystem : ParallelJobSystem<DistanceJob, DistanceComponent, TransformComponent>
{
    /// <summary>Runs on <paramref name="scheduler"/>, or on <see cref="JobScheduler.Default"/> when it is null.</summary>
    public DistanceJobSystem(JobScheduler? scheduler = null)
        : base(scheduler)
    {
    }
}
