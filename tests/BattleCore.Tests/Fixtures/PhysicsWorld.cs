/*
 * Builds a small battle world for physics tests and drives it either by whole frames or only as
 * far as pair finding. The constructor sets up the process-wide state (bounds, layer table, battle
 * status, frame clock), initialises the system group and keeps the component pools. Tests then add
 * bodies and rays, call Frame or FindPairs, and read the outcome through the pools, Pairs or
 * EntriesOf. Because that state is shared by the process, a second world should be created only
 * after the first is disposed.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;
using GameSystems.Physic2D;

namespace BattleCore.Tests.Fixtures;

/// <summary>
/// A battle world with an initialised physics system, world bounds, a layer table and a running battle.
/// Puts the process-wide physics state back on dispose.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly WorldBoundsScope _bounds;

    /// <summary>
    /// Bounds and layers are in place before Group.Init, and the pools are fetched from the same
    /// world the system runs on. No layer collisions are set here, so callers passing their own
    /// names must link them.
    /// </summary>
    public PhysicsWorld(string[] layers, float minX = -50, float minY = -50, float maxX = 50, float maxY = 50, Physic2DSettings? settings = null)
    {
        _bounds = new WorldBoundsScope(minX, minY, maxX, maxY);
        Layers = new GameCollision(layers);
        World = new EntityWorld(WorldConfig.Default);
        System = new Physic2DSystem(settings ?? new Physic2DSettings());
        Group = new SystemGroup(World).Add(System);
        Group.Init();
        Transforms = World.GetPool<TransformComponent>();
        Colliders = World.GetPool<ColliderComponent>();
        Bodies = World.GetPool<RigBodyComponent>();
        Refs = World.GetPool<BroadphaseRefComponent>();
        Rays = World.GetPool<RayComponent>();
        GameStatus.IsRunning = true;
        GameStatus._timeScale = 1f;
        FrameTime.Reset();
    }

    /// <summary>One layer named "A" that collides with itself.</summary>
    public PhysicsWorld()
        : this(["A"])
    {
        // The chained constructor has already built the layer table, so the lookup by name can
        // succeed here.
        GameCollision.GetCollisionLayer("A").SetCollision("A");
    }

    public GameCollision Layers { get; }

    public EntityWorld World { get; }

    public SystemGroup Group { get; }

    public Physic2DSystem System { get; }

    public ComponentPool<TransformComponent> Transforms { get; }

    public ComponentPool<ColliderComponent> Colliders { get; }

    public ComponentPool<RigBodyComponent> Bodies { get; }

    public ComponentPool<BroadphaseRefComponent> Refs { get; }

    public ComponentPool<RayComponent> Rays { get; }

    public BroadphaseSAP Chunks => System.BroadphaseChunks;

    /// <summary>
    /// The radius fills both size components because a collider's size holds half extents, not full
    /// widths.
    /// </summary>
    public int Circle(float x, float y, float radius, int layer = 0, float mass = 1f) =>
        Body(ColliderType.Circle, new Float2(x, y), new Float2(radius, radius), layer, mass);

    /// <summary>
    /// Half extents again: 2 and 1 describe a box 4 wide and 2 high. Rotation is in radians.
    /// </summary>
    public int Rect(float x, float y, float halfWidth, float halfHeight, int layer = 0, float mass = 1f, float rotation = 0f) =>
        Body(ColliderType.Rect, new Float2(x, y), new Float2(halfWidth, halfHeight), layer, mass, rotation: rotation);

    /// <summary>
    /// Adds transform, collider and rigid body, but no BroadphaseRefComponent. Each component is
    /// filled in before the next pool is touched.
    /// </summary>
    public int Body(ColliderType type, Float2 position, Float2 size, int layer = 0, float mass = 1f, Float2 offset = default, float rotation = 0f)
    {
        var e = World.NewEntity();
        ref var t = ref Transforms.Add(e);
        t.position = position;
        t.rotation = rotation;
        ref var c = ref Colliders.Add(e);
        c.ColliderType = type;
        c.Size = size;
        c.Offset = offset;
        c.Layer = layer;
        Bodies.Add(e).Mass = mass;
        return e;
    }

    /// <summary>
    /// A ray carries a collider only for its layer, and it gets no rigid body. Dir is stored as
    /// given, without normalising, and Source is not set here.
    /// </summary>
    public int Ray(float x, float y, Float2 dir, float length, int layer = 0)
    {
        var e = World.NewEntity();
        Transforms.Add(e).position = new Float2(x, y);
        Colliders.Add(e).Layer = layer;
        ref var r = ref Rays.Add(e);
        r.Dir = dir;
        r.Length = length;
        return e;
    }

    /// <summary>
    /// Returned by reference, so a test can write to the stored component; assigning the result to
    /// a plain local would change only a copy.
    /// </summary>
    public ref TransformComponent Transform(int e) => ref Transforms.Get(e);

    public ref RigBodyComponent RigBody(int e) => ref Bodies.Get(e);

    public ref RayComponent RayOf(int e) => ref Rays.Get(e);

    /// <summary>One physics frame of dt seconds through the system group.</summary>
    public void Frame(float dt = 0f)
    {
        // The clock moves first so that the systems run with this frame's dt. The default of 0
        // runs a frame without time passing.
        FrameTime.Advance(dt);
        Group.Run();
    }

    /// <summary>The frame's phases up to and including pair finding, leaving the pair set filled.</summary>
    public void FindPairs(float dt = 0f)
    {
        // Calls the phases directly instead of Group.Run, so nothing after pair finding runs and
        // the set can still be inspected. Keep the order: references are set up first, then boxes
        // are moved, and pairs are computed from the result.
        FrameTime.Advance(dt);
        System.InitBroadphaseRef(World);
        System.MoveAndUpdateBroadphase(World);
        System.CalculatePair(World);
    }

    /// <summary>The pairs now in the set, in enumeration order.</summary>
    public List<(int A, int B)> Pairs()
    {
        // Copies the pairs out, so the list stays valid after a later frame changes the set. Each
        // tuple keeps the stored order of its two ids; pass it through BroadphaseOracle.Ordered
        // before comparing with the oracle's pairs.
        var list = new List<(int, int)>();
        foreach (ref readonly var p in Chunks.Pairs)
        {
            list.Add((p.EntityA, p.EntityB));
        }

        return list;
    }

    /// <summary>Live entities registered in the chunk of that id (none when the chunk does not exist).</summary>
    public List<int> EntriesOf(int chunkId)
    {
        var list = new List<int>();
        if (Chunks.Chunks.TryGetValue(chunkId, out var chunk))
        {
            for (var i = 0; i < chunk.Length; i++)
            {
                // An entity of -1 marks a slot with no live entry. Length counts such slots too,
                // so it can exceed the number of ids returned.
                if (chunk.Items[i].Entity != -1)
                {
                    list.Add(chunk.Items[i].Entity);
                }
            }
        }

        return list;
    }

    public void Dispose()
    {
        // The world goes first, while the layer table and bounds still exist; the bounds, set
        // first in the constructor, are released last.
        World.Destroy();
        GameStatus.IsRunning = false;
        GameStatus._timeScale = 0f;
        GameCollision.Instance = null;
        FrameTime.Reset();
        _bounds.Dispose();
    }
}
