using System.Diagnostics;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;
using GameSystems.Physic2D;

namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// The benchmark scene in BattleCore's physics: circle bodies on one layer that collides with itself, in a
/// world whose bounds are the scene's square. Sets the process-wide physics state; one scene at a time.
/// </summary>
public sealed class BattleScene : IDisposable
{
    private readonly PhysicsScene _scene;
    private readonly EntityWorld _world;
    private readonly SystemGroup _group;
    private readonly ComponentPool<RigBodyComponent> _bodies;
    private readonly int[] _entities;
    private int _frame;

    public BattleScene(PhysicsScene scene, Physic2DSettings? settings = null)
    {
        _scene = scene;
        var half = scene.WorldSize * 0.5f;
        BroadphaseHelper.WorldBounds = new AABB { Min = new Float2(-half, -half), Max = new Float2(half, half) };
        new GameCollision(["Body"]);
        GameCollision.GetCollisionLayer("Body").SetCollision("Body");
        GameStatus.IsRunning = true;
        GameStatus.TimeScale = 1f;

        var config = WorldConfig.Default;
        config.Entities = scene.Count;
        config.PoolDenseSize = scene.Count + 1;

        // Every pool is sized for the whole scene; the ones the physics makes only to exclude by (disabled and dirty
        // bodies) and for rays stay empty here, so they take their tables only if something is added to them.
        config.ReservePoolsOnFirstAdd = true;
        _world = new EntityWorld(config);
        System = new Physic2DSystem(settings ?? new Physic2DSettings());
        _group = new SystemGroup(_world).Add(System);
        _group.Init();

        var transforms = _world.GetPool<TransformComponent>();
        var colliders = _world.GetPool<ColliderComponent>();
        _bodies = _world.GetPool<RigBodyComponent>();
        _entities = new int[scene.Count];
        for (var i = 0; i < scene.Count; i++)
        {
            var e = _world.NewEntity();
            transforms.Add(e).position = new Float2(scene.X[i], scene.Y[i]);
            ref var collider = ref colliders.Add(e);
            collider.ColliderType = ColliderType.Circle;
            collider.Size = new Float2(PhysicsScene.Radius, PhysicsScene.Radius);
            _bodies.Add(e);
            _entities[i] = e;
        }
    }

    public Physic2DSystem System { get; }

    /// <summary>One frame: the game sets every heading, then the physics frame runs.</summary>
    public void Step()
    {
        var swing = PhysicsScene.Swing(_frame++);
        for (var i = 0; i < _entities.Length; i++)
        {
            _bodies.Get(_entities[i]).TryMoveNoSqrt(new Float2(_scene.VelocityX[i] * swing, _scene.VelocityY[i] * swing), 1f);
        }

        FrameTime.Advance(PhysicsScene.FrameTime);
        _group.Run();
    }

    /// <summary>One frame as <see cref="Step"/>, phase by phase, adding each phase's seconds to <paramref name="seconds"/> (6 entries).</summary>
    public void StepPhases(double[] seconds)
    {
        var swing = PhysicsScene.Swing(_frame++);
        for (var i = 0; i < _entities.Length; i++)
        {
            _bodies.Get(_entities[i]).TryMoveNoSqrt(new Float2(_scene.VelocityX[i] * swing, _scene.VelocityY[i] * swing), 1f);
        }

        FrameTime.Advance(PhysicsScene.FrameTime);
        var t = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        void Lap(int phase)
        {
            var now = Stopwatch.GetTimestamp();
            seconds[phase] += Stopwatch.GetElapsedTime(t, now).TotalSeconds;
            t = now;
            var b = GC.GetAllocatedBytesForCurrentThread();
            if (seconds.Length > 6)
            {
                seconds[6 + phase] += b - bytes;
            }

            bytes = b;
        }

        System.InitBroadphaseRef(_world);
        Lap(0);
        System.UpdateRigbodyTransform(_world);
        Lap(1);
        System.UpdateBroadphase(_world);
        Lap(2);
        System.CalculatePair(_world);
        Lap(3);
        System.ResloveCollisions(_world);
        Lap(4);
        System.Raytracing(_world);
        System.ClearPairs();
        Lap(5);
    }

    /// <summary>Adds a ray entity, cast from the next frame on; on layer 1, which meets nothing, it crosses the whole world.</summary>
    public void AddRay(Float2 source, Float2 dir, float length, int layer)
    {
        var e = _world.NewEntity();
        _world.GetPool<TransformComponent>().Add(e).position = source;
        _world.GetPool<ColliderComponent>().Add(e).Layer = layer;
        ref var ray = ref _world.GetPool<RayComponent>().Add(e);
        ray.Dir = dir;
        ray.Length = length;
    }

    /// <summary>Seconds one ray-casting phase takes over the current chunks.</summary>
    public double TimeRays()
    {
        var start = Stopwatch.GetTimestamp();
        System.Raytracing(_world);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>What the broadphase holds now, for the memory figures.</summary>
    public string Describe()
    {
        var chunks = System.BroadphaseChunks.Chunks;
        long entries = 0, itemSlots = 0, pairSlots = 0;
        foreach (var chunk in chunks.Values)
        {
            entries += chunk.Length;
            itemSlots += chunk.Items.Length;
            pairSlots += chunk.Pairs.Length;
        }

        return FormattableString.Invariant(
            $"  chunks {chunks.Count:N0} ({(double)chunks.Count / _entities.Length:F2} per body), entries {entries:N0}, entry slots {itemSlots:N0}, pair slots {pairSlots:N0}, spare chunks {System.SpareChunkCount:N0}, made {System.ChunksMade:N0}, cells used {System.CellCounts.Ranks:N0}, remembered {System.CellCounts.Remembered:N0}, pairs {System.LastPairCount:N0}");
    }

    public Float2 Position(int index) => _world.GetPool<TransformComponent>().Get(_entities[index]).position;

    public void Dispose()
    {
        _world.Destroy();
        GameStatus.IsRunning = false;
        GameCollision.Instance = null;
    }
}
