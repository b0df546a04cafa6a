/*
 * Checks how the physics step treats numbers it cannot work with: bodies that fit no cells,
 * contacts and masses that are not finite, missing world bounds and an unknown collider type. Most
 * tests build a PhysicsWorld, spoil one value, run a frame and look at cells, bodies or the
 * exception. Log.Sink and BroadphaseHelper.WorldBounds are static, so state set here is visible
 * outside the test. The recording sink is installed before each test and removed after it, which
 * lets tests count the warnings.
 */
using System.Globalization;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;
using GameSystems.Physic2D;

namespace BattleCore.Tests.Physics;

/// <summary>Bodies whose numbers the chunks cannot hold: not finite, too large, or beyond the cell space.</summary>
public sealed class BodyLimitsTests : IDisposable
{
    private readonly RecordingLogSink _log = new();

    public BodyLimitsTests() => Log.Sink = _log;

    public void Dispose() => Log.Sink = null!;

    /// <summary>
    /// Each row spoils just one value. In the rows with a bad radius the centre is that of the
    /// sound neighbour, so only the size can be what keeps the body out.
    /// </summary>
    public static TheoryData<float, float, float> BadBodies => new()
    {
        // x, y, radius
        { float.NaN, 0.5f, 0.3f },
        { float.PositiveInfinity, 0.5f, 0.3f },
        { 0.5f, 0.5f, float.NaN },
        { 0.5f, 0.5f, float.PositiveInfinity },
        { 0.5f, 0.5f, 400f },
        { 40_000f, 0.5f, 0.3f },
        { 0.5f, 0.5f, 40_000f },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void BodyTheChunksCannotHold_IsKeptOut_WithOneWarning_AndComesBackOnceSound(float x, float y, float radius)
    {
        using var w = new PhysicsWorld(["A"], -100_000, -100_000, 100_000, 100_000);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        var neighbour = w.Circle(0.5f, 0.5f, 0.3f);
        var bad = w.Circle(x, y, 0.3f);
        // The body is created with a sound radius and the row's radius is then written straight
        // into its collider.
        w.Colliders.Get(bad).Size = new Float2(radius, radius);
        // Three frames, so that the single warning asserted below also shows that it is not
        // repeated each frame.
        for (var i = 0; i < 3; i++)
        {
            w.Frame(0.1f);
            Assert.Empty(w.Refs.Get(bad).Chunks!);
            Assert.Equal([neighbour], w.EntriesOf(0));
            // The neighbour must stay finite: a NaN from the bad body would otherwise spread
            // through a contact.
            Assert.True(float.IsFinite(w.Transform(neighbour).position.x));
        }

        // The refused body must not leave cells behind, which a radius of 40000 would create in
        // great numbers.
        Assert.True(w.Chunks.Chunks.Count <= 4);
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"entity {bad}", warning.Message);
        Assert.Contains(radius.ToString(CultureInfo.InvariantCulture), warning.Message);

        // Sound again: back in its cells and paired with the neighbour.
        w.Transform(bad).position = new Float2(0.6f, 0.5f);
        // Position and size are both restored because either may be the one the row spoiled. The
        // centres are now 0.1 apart with radii adding up to 0.6, so the two must pair.
        w.Colliders.Get(bad).Size = new Float2(0.3f, 0.3f);
        w.FindPairs();
        Assert.Equal([0], w.Refs.Get(bad).Chunks!.Select(c => c.Id));
        Assert.Single(w.Pairs());
        // Still the one warning from before: coming back logs nothing.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void CellLimit_IsASetting()
    {
        using var w = new PhysicsWorld();
        var system = new Physic2DSystem(new Physic2DSettings { MaxCellsPerBody = 4 });
        new SystemGroup(w.World).Add(system).Init();
        var small = w.Circle(1f, 1f, 0.4f);
        var large = w.Circle(1f, 1f, 1.2f);
        system.InitBroadphaseRef(w.World);
        // The small circle reaches from 0.6 to 1.4 on both axes and takes four cells, so a body
        // exactly at the limit is accepted. The large one, from -0.2 to 2.2, needs more and gets
        // none.
        Assert.Equal(4, w.Refs.Get(small).Chunks!.Count);
        Assert.Empty(w.Refs.Get(large).Chunks!);
        Assert.Contains("4", Assert.Single(_log.Lines).Message);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void ContactWithANonFiniteNumber_RaisesItsEvents_ButPushesNothing(float penetration, float normalX)
    {
        using var w = new PhysicsWorld();
        var events = 0;
        GameCollision.GetCollisionLayer("A").AddEventLayer("A").AddEnterEventListener(
            (int _, int _, string _, ref CollisionHelper.ContactInfo contact) =>
            {
                events++;
                // The contact comes by reference, so these writes replace the computed values
                // before the response uses them.
                contact.Penetration = penetration;
                contact.Normal = new Float2(normalX, 0f);
            });
        // The centres are 1.5 apart and the radii add up to 2, so the circles overlap by 0.5 and
        // would normally push each other.
        var a = w.Circle(0f, 0.5f, 1f);
        var b = w.Circle(1.5f, 0.5f, 1f);
        w.RigBody(a).Velocity = new Float2(1f, 0f);
        w.Frame(0.1f);
        // The one pair raises two enter events in the frame, and the spoiled contact does not
        // suppress them.
        Assert.Equal(2, events);
        Assert.Equal(new Float2(0f, 0f), w.RigBody(a).Inertia);
        Assert.Equal(new Float2(0f, 0f), w.RigBody(b).Inertia);
        Assert.Equal(1.5f, w.Transform(b).position.x);
    }

    [Fact]
    public void BodyOfNotANumberMass_PushesNoNeighbour()
    {
        using var w = new PhysicsWorld();
        var a = w.Circle(0f, 0.5f, 1f, mass: float.NaN);
        var b = w.Circle(1.5f, 0.5f, 1f);
        w.RigBody(a).Velocity = new Float2(1f, 0f);
        w.Frame(0.1f);
        // Only the sound body is checked; a is the one that carries the NaN mass.
        Assert.True(float.IsFinite(w.RigBody(b).Inertia.x));
        Assert.True(float.IsFinite(w.Transform(b).position.x));
    }

    [Fact]
    public void FrameWithNothingToDo_NeedsNoWorldBounds_AndOneThatNeedsThem_SaysWhichToAssign()
    {
        using var w = new PhysicsWorld();
        // Cleared after the world is built, so no bounds set during construction remain.
        BroadphaseHelper.WorldBounds = null;
        w.Frame(0.1f);

        // A single body is enough to make the same frame need the bounds.
        w.Circle(0.5f, 0.5f, 0.3f);
        var error = Assert.Throws<InvalidOperationException>(() => w.Frame(0.1f));
        Assert.Contains("BroadphaseHelper.WorldBounds", error.Message);
    }

    [Fact]
    public void RayWithoutWorldBounds_SaysWhichToAssign()
    {
        using var w = new PhysicsWorld();
        BroadphaseHelper.WorldBounds = null;
        // There is no collider here, so the ray alone must ask for the bounds.
        w.Ray(0.5f, 0.5f, new Float2(1f, 0f), 3f);
        var error = Assert.Throws<InvalidOperationException>(() => w.Frame(0.1f));
        Assert.Contains("BroadphaseHelper.WorldBounds", error.Message);
    }

    [Fact]
    public void UndefinedColliderType_FailsNamingTheValueAndTheEntity()
    {
        using var w = new PhysicsWorld();
        w.Circle(0.5f, 0.5f, 0.3f);
        var odd = w.Circle(0.6f, 0.5f, 0.3f);
        // C# lets any integer be cast to an enum, so the 7 reaches the frame unchecked. The other
        // circle is sound, which makes the entity id in the message meaningful.
        w.Colliders.Get(odd).ColliderType = (ColliderType)7;
        var error = Assert.Throws<InvalidOperationException>(() => w.Frame(0.1f));
        Assert.Contains("7", error.Message);
        Assert.Contains($"entity {odd}", error.Message);
    }
}
