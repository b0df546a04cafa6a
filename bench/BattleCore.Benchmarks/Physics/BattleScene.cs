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

    public BattleScene(PhysicsScene scene)
    {
        _scene = scene;
        var half = PhysicsScene.WorldSize * 0.5f;
        BroadphaseHelper.WorldBounds = new AABB { Min = new Float2(-half, -half), Max = new Float2(half, half) };
        new GameCollision(["Body"]);
        GameCollision.GetCollisionLayer("Body").SetCollision("Body");
        GameStatus.IsRunning = true;
        GameStatus.TimeScale = 1f;

        var config = WorldConfig.Default;
        config.Entities = scene.Count;
        config.PoolDenseSize = scene.Count + 1;
        _world = new EntityWorld(config);
        System = new Physic2DSystem();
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

    public Float2 Position(int index) => _world.GetPool<TransformComponent>().Get(_entities[index]).position;

    public void Dispose()
    {
        _world.Destroy();
        GameStatus.IsRunning = false;
        GameCollision.Instance = null;
    }
}
