using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;

namespace BattleCore.Tests.Fixtures;

/// <summary>Sets the broadphase world bounds for one test and puts the previous ones back.</summary>
public sealed class WorldBoundsScope : IDisposable
{
    private readonly AABB? _previous = BroadphaseHelper.WorldBounds;

    public WorldBoundsScope(float minX, float minY, float maxX, float maxY)
    {
        BroadphaseHelper.WorldBounds = Box(minX, minY, maxX, maxY);
    }

    public void Dispose() => BroadphaseHelper.WorldBounds = _previous;

    /// <summary>A box with the given corners, not taken from the pool.</summary>
    public static AABB Box(float minX, float minY, float maxX, float maxY) =>
        new() { Min = new Float2(minX, minY), Max = new Float2(maxX, maxY) };
}
