/*
 * Builds random scenes and, after each frame's FindPairs, compares the broadphase's boxes, chunks,
 * pairs and ray hits with answers worked out by BroadphaseOracle. RunScene drives everything from
 * one generator, so the order of its draws is part of the scene and one extra draw changes all
 * that follow. In each frame it adds bodies, moves rays, finds pairs, checks them, and only then
 * resolves collisions and casts rays. Registered turns the live entities into the oracle's input,
 * and CheckBoxesAndChunks verifies the stored state that input rests on.
 */
using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using CsCheck;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

/// <summary>Seeded random scenes stepped frame by frame, checked against brute force after every frame.</summary>
public sealed class BroadphaseOracleTests
{
    private const int LayerCount = 4;
    private const float Half = 20f;
    /// <summary>
    /// Cells are counted from the world's centre, so a fractional centre exposes code that counts
    /// from zero: x = 1 lies 0.25 left of the centre and belongs to cell -1, not 1.
    /// </summary>
    private static readonly Float2 Centre = new(1.25f, -0.75f);

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void PairsChunksAndRays_MatchBruteForce_OverRandomScenes(int workers)
    {
        // One thread only, because a scene sets static layer rules and compares the count of a
        // shared pool; scenes running side by side would disturb each other.
        Gen.Select(Gen.Int[200, 2000], Gen.UInt, Gen.Int[0, 120])
            .Sample((count, seed, crowd) => RunScene(count, seed, crowd, workers), iter: 8, threads: 1);
    }

    private static void RunScene(int count, uint seed, int crowd, int workers)
    {
        // A xorshift generator stays at zero once its state is zero, so seed 0 is replaced by 1.
        var random = new XorShift32(seed == 0 ? 1u : seed);
        float Range(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        bool Chance(double p) => random.NextDouble() < p;

        var names = Enumerable.Range(0, LayerCount).Select(i => $"L{i}").ToArray();
        using var w = new PhysicsWorld(names, Centre.x - Half, Centre.y - Half, Centre.x + Half, Centre.y + Half, PhysicsWorkers.Settings(workers));
        PhysicsWorkers.SplitFinely(w.System);
        // The test's own record of the layer rules, indexed by the layer a rule was set on, then
        // the layer it names.
        var collide = new bool[LayerCount, LayerCount];
        var trigger = new bool[LayerCount, LayerCount];
        for (var i = 0; i < LayerCount; i++)
        {
            for (var j = 0; j < LayerCount; j++)
            {
                if (Chance(0.35))
                {
                    GameCollision.GetCollisionLayer(names[i]).SetCollision(names[j]);
                    collide[i, j] = true;
                }

                if (Chance(0.2))
                {
                    GameCollision.GetCollisionLayer(names[i]).SetTrigger(names[j]);
                    trigger[i, j] = true;
                }
            }
        }

        bool Collide(int a, int b) => collide[a, b] || collide[b, a];
        // A rule set in either direction is enough. Pairs also form through triggers, while rays
        // are checked with Collide alone, so a trigger-only layer must not stop one.
        bool Meet(int a, int b) => Collide(a, b) || trigger[a, b] || trigger[b, a];

        var boxesBefore = ObjectPool<AABB>.Shared.OutstandingCount;
        var live = new List<int>();
        // Arguments are evaluated from left to right, so reordering them changes the scene. A
        // circle draws neither separate sides nor a rotation.
        void AddBody(Float2 at, float size)
        {
            var rect = Chance(0.4);
            var e = w.Body(
                rect ? ColliderType.Rect : ColliderType.Circle,
                at,
                rect ? new Float2(Range(0.05f, size), Range(0.05f, size)) : new Float2(size, size),
                layer: (int)random.NextUInt(LayerCount),
                mass: Chance(0.2) ? 0f : Range(0.5f, 2f),
                offset: Chance(0.3) ? new Float2(Range(-0.3f, 0.3f), Range(-0.3f, 0.3f)) : default,
                rotation: rect && Chance(0.5) ? Range(-3.2f, 3.2f) : 0f);
            w.Transform(e).isFlipX = Chance(0.2);
            w.RigBody(e).Velocity = new Float2(Range(-3f, 3f), Range(-3f, 3f));
            if (Chance(0.05))
            {
                // Disabled bodies stay in the oracle's input, since they still pair by their last
                // box; only the box check skips them.
                w.World.GetPool<RigBodyDisableComponent>().Add(e);
            }

            live.Add(e);
        }

        for (var i = 0; i < count; i++)
        {
            // A few start outside the bounds and a band along the edges walks out and back.
            AddBody(new Float2(Range(-Half - 2f, Half + 2f), Range(-Half - 2f, Half + 2f)) + Centre, Range(0.05f, 0.6f));
        }

        var rays = new List<int>();
        for (var i = 0; i < 24; i++)
        {
            var angle = Range(0f, 6.3f);
            rays.Add(w.Ray(0, 0, new Float2(MathF.Sin(angle), MathF.Cos(angle)), Range(0f, 15f), (int)random.NextUInt(LayerCount)));
        }

        for (var frame = 0; frame < 6; frame++)
        {
            // Crowds pile into one cell, beyond its first array size, and new bodies join mid-run.
            for (var i = 0; i < crowd / 3; i++)
            {
                // Offsets of 3.1 to 3.9 from the centre aim at cell (3, 3). A crowd of 120 adds 40
                // bodies a frame, 240 over the run; below 3 it adds none.
                AddBody(new Float2(Range(3.1f, 3.9f), Range(3.1f, 3.9f)) + Centre, Range(0.02f, 0.1f));
            }

            foreach (var r in rays)
            {
                w.Transform(r).position = new Float2(Range(-Half, Half), Range(-Half, Half)) + Centre;
            }

            // Halfway through every body turns round, so those that left the bounds come back.
            if (frame == 3)
            {
                foreach (var e in live)
                {
                    w.RigBody(e).Velocity = -w.RigBody(e).Velocity;
                }
            }

            // Has to come before Registered, which reads the references and boxes that this call
            // creates or refreshes.
            w.FindPairs(0.5f);
            var bodies = Registered(w, live);
            CheckBoxesAndChunks(w, live, bodies);
            // The oracle pairs the stored boxes, not recomputed ones, so rounding within the box
            // check's tolerance cannot change the expected set.
            var expected = BroadphaseOracle.Pairs(bodies, Meet);
            var found = w.Pairs().Select(p => BroadphaseOracle.Ordered(p.A, p.B)).ToList();
            // SetEquals ignores repeats: a pair found twice would pass the next assertion, so it
            // is caught here.
            Assert.Equal(found.Count, found.Distinct().Count());
            Assert.True(expected.SetEquals(found), $"frame {frame}: {expected.Count} expected, {found.Count} found, e.g. {Difference(expected, found)}");

            w.System.ResloveCollisions(w.World);
            w.System.Raytracing(w.World);
            foreach (var r in rays)
            {
                ref readonly var ray = ref w.RayOf(r);
                // ShapeOf looks shapes up when called, so the oracle sees the transforms as the
                // collision step left them.
                var (hit, point) = BroadphaseOracle.Ray(ray, r, w.Colliders.Get(r).Layer, bodies, ShapeOf, Collide, Centre);
                Assert.Equal(hit, ray.Hit);
                if (hit)
                {
                    Assert.Equal(point, ray.HitPoint);
                }
            }

            w.System.ClearPairs();

            // Deletions between frames take bodies out of their chunks through the reset hook.
            for (var i = live.Count - 1; i >= 0; i--)
            {
                if (Chance(0.03))
                {
                    w.World.DelEntity(live[i]);
                    // The loop runs backwards, so removal shifts only entries already visited.
                    live.RemoveAt(i);
                }
            }
        }

        foreach (var e in live)
        {
            w.World.DelEntity(e);
        }

        // The count was taken before the first body was added, so equality means that the boxes
        // taken since have gone back to the pool.
        Assert.Equal(boxesBefore, ObjectPool<AABB>.Shared.OutstandingCount);
        Assert.All(w.Chunks.Chunks.Values, c => Assert.Equal(0, c.DynamicCounter));

        (ColliderComponent, TransformComponent)? ShapeOf(int e) =>
            w.Colliders.Has(e) && w.Transforms.Has(e) ? (w.Colliders.Get(e), w.Transforms.Get(e)) : null;
    }

    // Bodies that should be in the chunks: registered and not wholly outside the bounds.
    private static List<BroadphaseOracle.Body> Registered(PhysicsWorld w, List<int> live)
    {
        var bodies = new List<BroadphaseOracle.Body>();
        foreach (var e in live)
        {
            ref readonly var reference = ref w.Refs.Get(e);
            if (reference.IsOutOfBounds)
            {
                continue;
            }

            var box = reference.AABB!;
            bodies.Add(new BroadphaseOracle.Body(e, box.Min, box.Max, w.Colliders.Get(e).Layer, w.RigBody(e).InvMass == 0f));
        }

        return bodies;
    }

    /// <summary>
    /// Checks membership in both directions: each body must be in exactly its expected cells, and
    /// no chunk may hold an entity that has no business there.
    /// </summary>
    private static void CheckBoxesAndChunks(PhysicsWorld w, List<int> live, List<BroadphaseOracle.Body> bodies)
    {
        var disabled = w.World.GetPool<RigBodyDisableComponent>();
        foreach (var e in live)
        {
            if (disabled.Has(e))
            {
                continue;
            }

            // Bodies outside the bounds are checked too, as the loop runs over live and not
            // bodies: their boxes must keep following them.
            var (min, max) = BroadphaseOracle.BoxOf(w.Colliders.Get(e), w.Transform(e));
            var box = w.Refs.Get(e).AABB!;
            Assert.True(Near(min, box.Min) && Near(max, box.Max), $"entity {e}: box {box}, expected ({min}, {max})");
        }

        var chunksOf = new Dictionary<int, HashSet<int>>();
        foreach (var chunk in w.Chunks.Chunks.Values)
        {
            // Only the first Length items count as entries; the array may be longer.
            for (var i = 0; i < chunk.Length; i++)
            {
                var entity = chunk.Items[i].Entity;
                Assert.NotEqual(-1, entity);
                if (!chunksOf.TryGetValue(entity, out var set))
                {
                    chunksOf[entity] = set = new HashSet<int>();
                }

                Assert.True(set.Add(chunk.Id), $"entity {entity} twice in chunk {chunk.Id}");
            }
        }

        foreach (var body in bodies)
        {
            var cells = BroadphaseOracle.Cells(body.Min, body.Max, Centre);
            // Remove also takes the entity off the map, so whatever remains after the loop is
            // stale. It returns false for a body found in no chunk.
            Assert.True(chunksOf.Remove(body.Entity, out var actual) && cells.SetEquals(actual), $"entity {body.Entity} chunks differ");
            Assert.True(cells.SetEquals(w.Refs.Get(body.Entity).Chunks!.Select(c => c.Id)));
        }

        // Left over would be entries of bodies outside the bounds or deleted.
        Assert.True(chunksOf.Count == 0, string.Join("; ", chunksOf.Keys.Take(3).Select(e => Describe(w, e))));
    }

    private static string Describe(PhysicsWorld w, int e) =>
        w.Refs.Has(e)
            ? $"entity {e} registered, out {w.Refs.Get(e).IsOutOfBounds}, box {w.Refs.Get(e).AABB}, alive {w.World.IsEntityAlive(e)}"
            : $"entity {e} not registered, alive {w.World.IsEntityAlive(e)}";

    private static bool Near(Float2 a, Float2 b) => MathF.Abs(a.x - b.x) <= 1e-4f && MathF.Abs(a.y - b.y) <= 1e-4f;

    private static string Difference(HashSet<(int, int)> expected, List<(int, int)> found)
    {
        var missing = expected.Except(found).Take(3);
        var extra = found.Except(expected).Take(3);
        return $"missing [{string.Join(", ", missing)}], extra [{string.Join(", ", extra)}]";
    }
}
