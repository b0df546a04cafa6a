/*
 * Plays a whole crowd battle under different worker counts and storage reservations and requires
 * the same outcome each time. RunBattle builds a seeded scene, steps it for 300 frames and folds
 * events, pair counts, positions, pushes and ray hits into one running hash. The listeners and the
 * frame loop share that hash, the event counter and the list of spent bullets, so the order in
 * which events arrive is part of the result.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

/// <summary>The phases that run on workers give the answers of one thread, bit for bit.</summary>
public sealed class ParallelPhysicsTests
{
    [Fact]
    public void Battle_OfThreeHundredFrames_EndsInTheSameState_OnOneThreadAndOnEightWorkers()
    {
        var one = RunBattle(1);
        var eight = RunBattle(8);
        // Guards against an empty comparison: two battles in which nothing met would also be
        // equal.
        Assert.True(one.Events > 1000, $"{one.Events} events");
        Assert.Equal(one, eight);
    }

    // Storage made ahead for the crowd (spare chunks, arrays, cell tables, pair buffers) changes no answer.
    [Fact]
    public void Battle_OfThreeHundredFrames_EndsInTheSameState_WithStorageReservedForItsBodies()
    {
        // The reservations lie on both sides of what the battle creates: 1201 bodies at the start
        // plus 4 bullets a frame exceed 1500 unless bullets are spent, while 20,000 is never
        // reached.
        var plain = RunBattle(1);
        Assert.Equal(plain, RunBattle(1, expectedBodies: 1500));
        Assert.Equal(plain, RunBattle(8, expectedBodies: 20_000));
    }

    // Every event in order, every pair count, every position, push and ray hit of every frame, hashed.
    private static (ulong Hash, int Events) RunBattle(int workers, int expectedBodies = 0)
    {
        var settings = PhysicsWorkers.Settings(workers) with { ExpectedBodies = expectedBodies };
        using var w = new PhysicsWorld(["Hero", "Enemy", "Bullet"], -30f, -30f, 30f, 30f, settings);
        PhysicsWorkers.SplitFinely(w.System);
        GameCollision.GetCollisionLayer("Enemy").SetCollision("Enemy").SetCollision("Hero").AddEventLayer("Hero").AddEventLayer("Bullet");
        GameCollision.GetCollisionLayer("Bullet").SetTrigger("Enemy").AddEventLayer("Enemy");
        // Start value and multiplier of 64-bit FNV-1a, fed here with whole 32-bit values. Xor
        // followed by a wrapping multiply makes the result depend on order as well as content.
        var hash = 14695981039346656037UL;
        var events = 0;
        void Mix(int value)
        {
            hash = (hash ^ (uint)value) * 1099511628211UL;
        }

        void Mix2(Float2 v)
        {
            // Raw bits leave no tolerance: a difference in the last bit, or 0 against -0, changes
            // the hash.
            Mix(BitConverter.SingleToInt32Bits(v.x));
            Mix(BitConverter.SingleToInt32Bits(v.y));
        }

        var spent = new List<int>();
        foreach (var layer in new[] { "Hero", "Enemy", "Bullet" })
        {
            var l = GameCollision.GetCollisionLayer(layer);
            l.AddEnterEventListener((int a, int b, string name, ref CollisionHelper.ContactInfo contact) =>
            {
                events++;
                Mix(1);
                Mix(a);
                Mix(b);
                Mix(name.Length);
                Mix2(contact.Normal);
                // Layer 2 is "Bullet", the third name given to the world. The bullet is only noted
                // here and deleted after the frame, so no entity disappears while events are still
                // being raised.
                if (w.Colliders.Get(a).Layer == 2)
                {
                    spent.Add(a);
                }
            });
            l.AddStayEventListener((int a, int b, string _, ref CollisionHelper.ContactInfo _) =>
            {
                events++;
                Mix(2);
                Mix(a);
                Mix(b);
            });
            l.AddExitEventListener((a, b, _) =>
            {
                events++;
                Mix(3);
                Mix(a);
                Mix(b);
            });
        }

        // The fixed seed makes every run draw the same numbers. Bodies, rays and bullets share
        // this one generator, so adding or moving a draw changes everything after it.
        var random = new XorShift32(20260101);
        float Range(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var bodies = new List<int>();
        var hero = w.Circle(0f, 0f, 0.6f, layer: 0, mass: 4f);
        w.RigBody(hero).CollisionLevel = 1;
        for (var i = 0; i < 1200; i++)
        {
            var e = i % 7 == 0
                ? w.Rect(Range(-25f, 25f), Range(-25f, 25f), Range(0.1f, 0.4f), Range(0.1f, 0.4f), layer: 1, rotation: Range(-3f, 3f))
                : w.Circle(Range(-25f, 25f), Range(-25f, 25f), Range(0.15f, 0.35f), layer: 1);
            bodies.Add(e);
        }

        var rays = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            var angle = Range(0f, 6.3f);
            rays.Add(w.Ray(Range(-20f, 20f), Range(-20f, 20f), new Float2(MathF.Sin(angle), MathF.Cos(angle)), Range(2f, 30f), 1));
        }

        for (var frame = 0; frame < 300; frame++)
        {
            // Enemies walk at the hero; bullets fly out from it and are spent on their first hit.
            var heroAt = w.Transform(hero).position;
            foreach (var e in bodies)
            {
                var to = heroAt - w.Transform(e).position;
                // Beyond 0.5 from the hero the direction has length 1. Nearer, it shrinks: at
                // distance 0.2 it is 0.2 / 0.5 = 0.4 long, which also avoids dividing by zero on
                // top of the hero.
                w.RigBody(e).TryMove(to * (1f / MathF.Max(0.5f, MathF.Sqrt(to.x * to.x + to.y * to.y))), 2f);
            }

            for (var i = 0; i < 4; i++)
            {
                var angle = Range(0f, 6.3f);
                var bullet = w.Circle(heroAt.x, heroAt.y, 0.1f, layer: 2, mass: 0.1f);
                w.RigBody(bullet).TryMoveNoSqrt(new Float2(MathF.Sin(angle), MathF.Cos(angle)), 12f);
            }

            w.Frame(1f / 60f);
            Mix(w.System.LastPairCount);
            // One bullet can enter several enemies in the same frame and be listed more than once,
            // but must be deleted once.
            foreach (var e in spent.Distinct())
            {
                w.World.DelEntity(e);
            }

            spent.Clear();
            // This list holds the enemies. The hero and the bullets reach the hash through events,
            // pair counts and their effect on the enemies.
            foreach (var e in bodies)
            {
                Mix2(w.Transform(e).position);
                Mix2(w.RigBody(e).Inertia);
            }

            foreach (var r in rays)
            {
                Mix(w.RayOf(r).Hit ? 1 : 0);
                Mix2(w.RayOf(r).HitPoint);
            }
        }

        return (hash, events);
    }
}
