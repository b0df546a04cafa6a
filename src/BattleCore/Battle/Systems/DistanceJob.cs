using System.Runtime.CompilerServices;
using GameComponents.Common;

namespace GameSystems;

/// <summary>Writes each entity's squared distance to its target into <see cref="DistanceComponent.value"/>; reads the transform only.</summary>
public struct DistanceJob : IEntityJob<DistanceComponent, TransformComponent>
{
    private int[] _entities;
    private DistanceComponent[] _pool1;
    private int[] _indices1;
    private TransformComponent[] _pool2;
    private int[] _indices2;

    /// <inheritdoc/>
    public void Init(
        int[] entities, DistanceComponent[] pool1, int[] indices1, TransformComponent[] pool2, int[] indices2)
    {
        _entities = entities;
        _pool1 = pool1;
        _indices1 = indices1;
        _pool2 = pool2;
        _indices2 = indices2;
    }

    /// <summary>Works on the entity at <paramref name="index"/> in the filter's entity list; touches only that entity's components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Execute(int index)
    {
        var entity = _entities[index];
        ref var distance = ref _pool1[_indices1[entity]];
        var p = _pool2[_indices2[entity]].position;
        var dx = distance.targetPosition.x - p.x;
        var dy = distance.targetPosition.y - p.y;
        distance.value = dx * dx + dy * dy;
    }
}
