using System.Runtime.CompilerServices;
using GameComponents.Rendering;
using GameContent;

namespace GameSystems.Rendering;

/// <summary>
/// Advances one entity's clip by <see cref="dt"/> and picks the frame to show. Each call touches only its own
/// entity's two components, so calls for different entities may run on different threads.
/// </summary>
public struct SpriteAnimationJob : IEntityJob<SpriteAnimationComponent, SpriteIndexComponent>
{
    private int[] _entities;
    private SpriteAnimationComponent[] _pool1;
    private int[] _indices1;
    private SpriteIndexComponent[] _pool2;
    private int[] _indices2;

    /// <summary>The frame's battle delta time in seconds, copied in on the main thread.</summary>
    public float dt;

    /// <inheritdoc/>
    public void Init(int[] entities, SpriteAnimationComponent[] pool1, int[] indices1, SpriteIndexComponent[] pool2, int[] indices2)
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
        ref var a = ref _pool1[_indices1[entity]];
        ref var s = ref _pool2[_indices2[entity]];
        Advance(ref a, ref s, dt);
    }

    /// <summary>
    /// t = deltaTime + dt; at or past the end a looping clip takes off one clip length (once), another
    /// stays on its end; the frame follows <see cref="FrameContent.FrameIndex"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Advance(ref SpriteAnimationComponent a, ref SpriteIndexComponent s, float dt)
    {
        var t = a.deltaTime + dt;
        if (t >= a.during)
        {
            t = a.loop ? t - a.during : a.during;
        }

        a.deltaTime = t;
        s.stateIndex = FrameContent.FrameIndex(t, a.during, a.length);
    }
}
