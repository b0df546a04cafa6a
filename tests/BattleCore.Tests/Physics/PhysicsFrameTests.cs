using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Tests.Physics;

public sealed class PhysicsFrameTests
{
    [Fact]
    public void WhileTheBattleIsNotRunning_NothingHappens_AndNewBodiesRegisterOnTheFirstRunningFrame()
    {
        using var w = new PhysicsWorld();
        var moving = w.Circle(0f, 0f, 0.3f);
        w.Frame();
        w.RigBody(moving).Velocity = new Float2(1f, 0f);
        GameStatus.IsRunning = false;
        var late = w.Circle(0.2f, 0f, 0.3f);

        w.Frame(0.5f);
        Assert.Equal(0f, w.Transform(moving).position.x);
        Assert.False(w.Refs.Has(late));
        Assert.Equal(0, w.Chunks.Pairs.Count);

        GameStatus.IsRunning = true;
        w.Frame(0.5f);
        Assert.True(w.Refs.Has(late));
        Assert.True(w.Transform(moving).position.x > 0f);
    }

    [Fact]
    public void BodyCreatedAndMovedInOneFrame_IsPairedAtItsIntegratedPosition()
    {
        using var w = new PhysicsWorld();
        var still = w.Circle(2f, 0.5f, 0.2f);
        var mover = w.Circle(0.5f, 0.5f, 0.2f);
        w.RigBody(mover).Velocity = new Float2(3f, 0f);
        w.FindPairs(0.5f);
        Assert.Equal(2f, w.Transform(mover).position.x, 5);
        Assert.Equal(1, w.Chunks.Pairs.Count);
        Assert.Contains(mover, w.EntriesOf(BroadPhasePhysic2D.BroadphaseHelper.ChunkId(2, 0)));
        Assert.Contains(still, w.EntriesOf(BroadPhasePhysic2D.BroadphaseHelper.ChunkId(2, 0)));
    }

    [Fact]
    public void Rays_SeeThePositionsAfterThisFramesCorrections()
    {
        using var w = new PhysicsWorld();
        var a = w.Rect(0.5f, 0.5f, 0.3f, 0.3f);
        w.Rect(0.9f, 0.5f, 0.3f, 0.3f);
        var ray = w.Ray(-3f, 0.5f, new Float2(1f, 0f), 3.22f);
        w.Frame(0.1f);

        // The contact pushed a back by 0.05, so its near edge moved from 0.2 to 0.15.
        Assert.Equal(0.45f, w.Transform(a).position.x, 5);
        Assert.True(w.RayOf(ray).Hit);
        Assert.Equal(0.15f, w.RayOf(ray).HitPoint.x, 4);
    }

    [Fact]
    public void ErrorInAListener_EndsTheFrame_AndTheNextFrameStartsFromAnEmptyPairSet()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var fail = true;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref BroadPhasePhysic2D.CollisionHelper.ContactInfo _) =>
        {
            if (fail)
            {
                throw new InvalidOperationException("listener");
            }
        });
        w.Circle(0.5f, 0.5f, 0.3f);
        w.Circle(0.6f, 0.5f, 0.3f);
        var ray = w.Ray(0.5f, -2f, new Float2(0f, 1f), 5f);

        Assert.Throws<InvalidOperationException>(() => w.Frame(0.1f));
        Assert.Equal(1, w.Chunks.Pairs.Count);
        Assert.False(w.RayOf(ray).Hit);

        fail = false;
        w.Frame(0.1f);
        Assert.Equal(0, w.Chunks.Pairs.Count);
        Assert.True(w.RayOf(ray).Hit);
    }
}
