/*
 * Runs single bodies through whole physics frames and checks how far they move and what is left of
 * their pushes. Each test first creates bodies, then sets velocity, inertia and impulse through
 * the rigid body reference, runs a frame with a chosen time step and reads the components back.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

public sealed class IntegrationTests
{
    /// <summary>
    /// Movement is (velocity + inertia + impulse) * dt, using the pushes as they were before
    /// fading. Inertia then scales by 1 - dt and impulse by 1 - 12 * dt, both stopping at 0. Third
    /// row: (4 + 6) * 0.05 = 0.5 moved, 4 * 0.95 = 3.8 and 6 * 0.4 = 2.4 left.
    /// </summary>
    [Theory]
    // dt, velocity, inertia, impulse -> moved by, inertia after, impulse after
    [InlineData(0.5f, 1f, 2f, 0f, 1.5f, 1f, 0f)]
    [InlineData(1f / 12f, 0f, 0f, 12f, 1f, 0f, 0f)]
    [InlineData(0.05f, 0f, 4f, 6f, 0.5f, 3.8f, 2.4f)]
    // Long frames: the fades stop at rest instead of reversing the push.
    [InlineData(2f, 0f, 1f, 0f, 2f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0f, 4f, 1f, 0f, 0f)]
    public void Body_MovesByVelocityAndPushes_ThenPushesFade(
        float dt, float velocity, float inertia, float impulse, float moved, float inertiaAfter, float impulseAfter)
    {
        using var w = new PhysicsWorld();
        var e = w.Circle(0f, 0f, 0.1f);
        w.Frame();
        ref var body = ref w.RigBody(e);
        body.Velocity = new Float2(velocity, 0f);
        body.Inertia = new Float2(inertia, 0f);
        body.Impulse = new Float2(impulse, 0f);

        w.Frame(dt);

        Assert.Equal(moved, w.Transform(e).position.x, 5);
        Assert.Equal(inertiaAfter, w.RigBody(e).Inertia.x, 5);
        Assert.Equal(impulseAfter, w.RigBody(e).Impulse.x, 5);
        Assert.Equal(velocity, w.RigBody(e).Velocity.x);
    }

    [Fact]
    public void ZeroDeltaTime_AndDisabledBodies_MoveAndFadeNothing()
    {
        using var w = new PhysicsWorld();
        var paused = w.Circle(0f, 0f, 0.1f);
        var disabled = w.Circle(5f, 5f, 0.1f);
        w.World.GetPool<RigBodyDisableComponent>().Add(disabled);
        foreach (var e in new[] { paused, disabled })
        {
            w.RigBody(e).Velocity = new Float2(1f, 2f);
            w.RigBody(e).Inertia = new Float2(3f, 0f);
        }

        w.Frame(0f);
        Assert.Equal(new Float2(0f, 0f), w.Transform(paused).position);
        Assert.Equal(new Float2(3f, 0f), w.RigBody(paused).Inertia);

        // The disabled body has now seen a non-zero step too, so its unchanged values come from
        // the disable component and not from dt.
        w.Frame(0.5f);
        Assert.Equal(new Float2(5f, 5f), w.Transform(disabled).position);
        Assert.Equal(new Float2(3f, 0f), w.RigBody(disabled).Inertia);
    }
}
