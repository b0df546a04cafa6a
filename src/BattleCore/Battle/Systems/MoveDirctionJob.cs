using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;

namespace GameSystems;

/// <summary>
/// Writes each entity's unit direction towards the aim point of its target into
/// <see cref="MoveDirectionComponent.value"/> and its length into <see cref="MoveDirectionComponent.speedSqr"/>.
/// Reads the transform only.
/// </summary>
public struct MoveDirctionJob : IEntityJob<TransformComponent, MoveDirectionComponent>
{
    private int[] _entities;
    private TransformComponent[] _pool2;
    private int[] _indices2;
    private MoveDirectionComponent[] _pool3;
    private int[] _indices3;

    /// <inheritdoc/>
    public void Init(
        int[] entities, TransformComponent[] pool1, int[] indices1, MoveDirectionComponent[] pool2, int[] indices2)
    {
        _entities = entities;
        _pool2 = pool1;
        _indices2 = indices1;
        _pool3 = pool2;
        _indices3 = indices2;
    }

    /// <summary>Works on the entity at <paramref name="index"/> in the filter's entity list; touches only that entity's components.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Execute(int index)
    {
        var entity = _entities[index];
        var position = _pool2[_indices2[entity]].position;
        ref var move = ref _pool3[_indices3[entity]];
        var value = Direction(position, move.targetPosition);
        move.value = value;
        move.speedSqr = MathF.Sqrt(value.x * value.x + value.y * value.y);
    }

    /// <summary>
    /// The aim point lies on the target while t - p is in [-0.5, 1) on an axis, and past it by steps of 0.5
    /// that grow with the distance otherwise; an odd positive x step lifts it a further 0.25 in y.
    /// </summary>
    /// <remarks>
    /// Public for game systems that work out a direction inside a pass of their own, with the same answer.
    /// Branch-free: signs vary at random from entity to entity, and mispredicted branches cost more than the
    /// rest of the job. Equal to the step-by-step rule up to the sign of a zero.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 Direction(Float2 p, Float2 t)
    {
        var dx = t.x - p.x;
        var dy = t.y - p.y;
        var kx = TowardsZero(MathF.Floor(dx + dx));
        var ky = TowardsZero(MathF.Floor(dy + dy)) + HalfIfOddPositive(kx);
        var vx = t.x + kx * 0.5f - p.x;
        var vy = t.y + ky * 0.5f - p.y;
        if (vx == 0f && vy == 0f)
        {
            return default;
        }

        var inverseLength = 1f / MathF.Sqrt(vx * vx + vy * vy);
        return new Float2(vx * inverseLength, vy * inverseLength);
    }

    /// <summary>A whole k moved one step towards zero; zero stays zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float TowardsZero(float k) => k - MathF.CopySign(float.MinNumber(MathF.Abs(k), 1f), k);

    /// <summary>
    /// 0.5 when the float remainder of a whole k by 2 is exactly 1 (it keeps the sign of k, so only an odd
    /// positive k), else 0. Every float from 2^24 up is even, so the clamp there only keeps infinity out; NaN
    /// and negatives count as 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float HalfIfOddPositive(float k)
    {
        var m = float.MinNumber(float.MaxNumber(k, 0f), 16777216f);
        return m * 0.5f - MathF.Floor(m * 0.5f);
    }
}
