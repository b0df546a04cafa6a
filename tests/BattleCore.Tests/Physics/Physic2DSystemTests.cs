/*
 * Checks the state of the physics system around Init and how its entity filters follow components
 * as they are added. No frame is run: the broadphase reference is added by hand, which moves
 * bodies from the filter of unregistered ones to the filter of updated ones.
 */
using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems.Physic2D;

namespace BattleCore.Tests.Physics;

public class Physic2DSystemTests
{
    [Fact]
    public void Init_BuildsFiltersThatTrackRegistrationAndTags()
    {
        var world = new EntityWorld(WorldConfig.Default);
        var system = new Physic2DSystem();
        Assert.Equal(1024, system.ChunksBuffer.Length);
        Assert.Equal(1024, system.PointsBuffer.Length);

        var group = new SystemGroup(world).Add(system);
        group.Init();
        Assert.Empty(system.BroadphaseChunks.Chunks);
        Assert.Equal(0, system.BroadphaseChunks.Pairs.Count);
        Assert.NotNull(system.Comparer);
        Assert.NotNull(system.DebugFilter);

        var body = world.NewEntity();
        world.GetPool<TransformComponent>().Add(body);
        world.GetPool<ColliderComponent>().Add(body);
        world.GetPool<RigBodyComponent>().Add(body);
        var dying = world.NewEntity();
        world.GetPool<TransformComponent>().Add(dying);
        world.GetPool<ColliderComponent>().Add(dying);
        world.GetPool<RigBodyComponent>().Add(dying);
        // Being disabled and dirty does not keep this body out of InitFilter, which counts it
        // below, but it does keep it out of UpdateFilter once it is registered.
        world.GetPool<RigBodyDisableComponent>().Add(dying);
        world.GetPool<DirtyComponent>().Add(dying);
        var ray = world.NewEntity();
        world.GetPool<RayComponent>().Add(ray);

        Assert.Equal(2, system.InitFilter.Count);
        Assert.Equal(0, system.UpdateFilter.Count);
        Assert.Equal(1, system.RayFilter.Count);

        world.GetPool<BroadphaseRefComponent>().Add(body);
        world.GetPool<BroadphaseRefComponent>().Add(dying);
        Assert.Equal(0, system.InitFilter.Count);
        Assert.Equal(1, system.UpdateFilter.Count);
        Assert.Equal(body, system.UpdateFilter.RawEntities[0]);

        // Disabling alone is enough to drop a registered body, and the filter reacts at once,
        // without a frame or another Init.
        world.GetPool<RigBodyDisableComponent>().Add(body);
        Assert.Equal(0, system.UpdateFilter.Count);
    }
}
