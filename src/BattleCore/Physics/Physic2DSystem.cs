using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

/// <summary>
/// The battle's 2D physics: bodies, broadphase chunks, contacts and rays of the system group's default world.
/// Its members are called from the thread that runs the system group; the phases run one after the other inside
/// the run step. With <see cref="Physic2DSettings.Scheduler"/> set, integration, boxing and the movers' own part
/// of the broadphase update, and the per-chunk sweep run on the scheduler's workers, each piece touching only its
/// bodies or its chunks, and the calling thread merges their results in a fixed order, so the answers do not
/// depend on the number of workers. Entering cells is shared too, each piece appending to its own cells' chunks in
/// filter order, once the chunks a move needs are made on the calling thread; the pair set and contact resolution
/// with its listeners stay on the calling thread.
/// </summary>
public sealed partial class Physic2DSystem : IInitSystem
{
    private const int RayBufferSize = 1024;
    private const int FilterCapacity = 512;

    /// <summary>Bodies per piece of work when a phase runs on the scheduler's workers; tests make it small.</summary>
    internal int bodiesPerJobChunk = 1024;

    private BroadphaseSAP bpChunks = null!;
    private AABBComparer comparer = null!;
    private EntityFilter initFilter = null!;
    private EntityFilter updateFilter = null!;
    private EntityFilter rayFilter = null!;

    // Only the collision debug drawing reads it, through the three pools cached below. Built at its first use: it
    // holds every body, a table entry each, which a battle drawn without the overlay never reads.
    private EntityFilter? b_c_filter;
    private EntityWorld debugWorld = null!;
    private int[] chunksBuffer;
    private Float2[] pointsBuffer;
    private ComponentPool<TransformComponent> transPool = null!;
    private ComponentPool<ColliderComponent> colliderPool = null!;
    private ComponentPool<RigBodyComponent> rigbodyPool = null!;
    private ComponentPool<BroadphaseRefComponent> broadhpaseRefPool = null!;
    private ComponentPool<RayComponent> rayPool = null!;

    private readonly Physic2DSettings settings;

    /// <summary>A physics system with the default <see cref="Physic2DSettings"/>.</summary>
    public Physic2DSystem()
        : this(new Physic2DSettings())
    {
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> when <see cref="Physic2DSettings.MaxCellsPerBody"/> is below 1.</summary>
    public Physic2DSystem(Physic2DSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.MaxCellsPerBody < 1)
        {
            throw new ArgumentOutOfRangeException(
                nameof(settings), settings.MaxCellsPerBody, "Physic2DSettings.MaxCellsPerBody must be at least 1.");
        }

        this.settings = settings;
        chunksBuffer = new int[RayBufferSize];
        pointsBuffer = new Float2[RayBufferSize];
    }

    /// <summary>Builds the broadphase and the body filters over the group's default world; bodies register on the first run after they gain their components.</summary>
    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        bpChunks = new BroadphaseSAP();
        ReserveFor(settings.ExpectedBodies);
        comparer = new AABBComparer();

        // Disabled and dying bodies are registered too: every body gets its registration once.
        initFilter = world.Filter()
            .With<TransformComponent>().With<ColliderComponent>().With<RigBodyComponent>()
            .Without<BroadphaseRefComponent>()
            .Build(FilterCapacity);
        updateFilter = world.Filter()
            .With<TransformComponent>().With<ColliderComponent>().With<RigBodyComponent>().With<BroadphaseRefComponent>()
            .Without<RigBodyDisableComponent>().Without<DirtyComponent>()
            .Build(FilterCapacity);
        rayFilter = world.Filter().With<RayComponent>().Build(FilterCapacity);
        debugWorld = world;
        b_c_filter = null;

        transPool = world.GetPool<TransformComponent>();
        colliderPool = world.GetPool<ColliderComponent>();
        rigbodyPool = world.GetPool<RigBodyComponent>();
        broadhpaseRefPool = world.GetPool<BroadphaseRefComponent>();
        rayPool = world.GetPool<RayComponent>();
    }

    internal BroadphaseSAP BroadphaseChunks => bpChunks;

    internal AABBComparer Comparer => comparer;

    internal EntityFilter InitFilter => initFilter;

    internal EntityFilter UpdateFilter => updateFilter;

    internal EntityFilter RayFilter => rayFilter;

    internal EntityFilter DebugFilter => b_c_filter ??= debugWorld.Filter()
        .With<BroadphaseRefComponent>().With<ColliderComponent>().With<TransformComponent>()
        .Build(FilterCapacity);

    internal int[] ChunksBuffer => chunksBuffer;

    internal Float2[] PointsBuffer => pointsBuffer;
}
