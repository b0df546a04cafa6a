using BattleCore.Engine.Ecs;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem : IRunSystem
{
    /// <summary>Candidate pairs the last physics frame found, read before the set is cleared; for figures on screen.</summary>
    public int LastPairCount { get; private set; }

    /// <summary>
    /// The physics frame, only while the battle runs: register new bodies, move, re-box and pair them, resolve
    /// contacts, cast rays, then drop the pairs. An error in a phase ends the frame there.
    /// </summary>
    public void Run(SystemGroup systems)
    {
        if (!GameStatus.IsRunning)
        {
            return;
        }

        var world = systems.GetWorld();
        InitBroadphaseRef(world);
        MoveAndUpdateBroadphase(world);
        CalculatePair(world);
        ResloveCollisions(world);
        Raytracing(world);
        LastPairCount = bpChunks.Pairs.Count;
        ClearPairs();
        chunkArrays.Settle();
    }
}
