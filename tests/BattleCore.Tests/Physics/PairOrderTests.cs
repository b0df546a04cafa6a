using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

/// <summary>
/// The pair set's order and orientations against the same frames with every pair hashed: bodies over several
/// cells, bodies over more cells than are ranked, and bodies whose layer or mass changes while they keep old entries.
/// </summary>
public sealed class PairOrderTests
{
    [Theory]
    [InlineData(1, 11u)]
    [InlineData(1, 29u)]
    [InlineData(8, 11u)]
    public void PairSequence_EqualsHashingEveryPair(int workers, uint seed)
    {
        var fast = Run(workers, seed, hashEveryPair: false);
        var hashed = Run(workers, seed, hashEveryPair: true);
        Assert.True(hashed.Sum(f => f.Count) > 500, "the scene should find many pairs");
        for (var frame = 0; frame < hashed.Count; frame++)
        {
            Assert.Equal(hashed[frame], fast[frame]);
        }
    }

    private static List<List<(int A, int B)>> Run(int workers, uint seed, bool hashEveryPair)
    {
        var random = new XorShift32(seed);
        float Range(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        using var w = new PhysicsWorld(["A", "B", "C"], -8, -8, 8, 8, PhysicsWorkers.Settings(workers));
        PhysicsWorkers.SplitFinely(w.System);
        w.System.hashEveryPair = hashEveryPair;
        GameCollision.GetCollisionLayer("A").SetCollision("A").SetCollision("B");
        GameCollision.GetCollisionLayer("B").SetTrigger("B");

        var bodies = new List<int>();
        for (var i = 0; i < 400; i++)
        {
            var size = random.NextDouble() < 0.1 ? Range(0.8f, 1.6f) : Range(0.1f, 0.6f);
            var e = w.Body(
                random.NextDouble() < 0.3 ? ColliderType.Rect : ColliderType.Circle,
                new Float2(Range(-7f, 7f), Range(-7f, 7f)),
                new Float2(size, size),
                layer: (int)random.NextUInt(3),
                mass: random.NextDouble() < 0.15 ? 0f : 1f);
            w.RigBody(e).Velocity = new Float2(Range(-2f, 2f), Range(-2f, 2f));
            bodies.Add(e);
        }

        var frames = new List<List<(int A, int B)>>();
        for (var frame = 0; frame < 12; frame++)
        {
            // Some bodies change layer or mass: the cells they keep hold entries made with the old values.
            for (var k = 0; k < 20; k++)
            {
                var e = bodies[(int)random.NextUInt((uint)bodies.Count)];
                if (random.NextDouble() < 0.5)
                {
                    w.Colliders.Get(e).Layer = (int)random.NextUInt(3);
                }
                else
                {
                    w.RigBody(e).Mass = w.RigBody(e).InvMass == 0f ? 1f : 0f;
                }
            }

            w.FindPairs(0.25f);
            frames.Add(w.Pairs());
            w.System.ClearPairs();
        }

        return frames;
    }
}
