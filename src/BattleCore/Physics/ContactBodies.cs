using System.Diagnostics;
using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

/// <summary>
/// Contact resolution's copy of the bodies it meets, one <see cref="ContactBody"/> per entity id. A record is
/// valid for one load (<see cref="Stamp"/>): a new frame or a listener run starts a new load, after which every
/// record is read again from the components on first touch. Changed records are listed and written back with
/// <see cref="Flush"/> before anything outside resolution can read the components. Main thread only, except the
/// fill and the write-back, which split their bodies over the workers.
/// </summary>
internal sealed unsafe class ContactBodies
{
    private const int LineSize = 64;

    // Pinned, so the records keep their cache-line alignment and may be reached through a pointer.
    private byte[] _storage = [];
    private ContactBody* _first;
    private int _capacity;
    private int _stamp;
    private int[] _dirty = [];
    private int _dirtyCount;
    private ContactTables _tables;

    /// <summary>The pools' tables the records are read from and written back to.</summary>
    public ContactTables Tables => _tables;

    public ContactBody* First => _first;

    /// <summary>Entity ids below this have a record; every entity with a transform or a collider is below it.</summary>
    public int Capacity => _capacity;

    /// <summary>The current load; a record of another is stale.</summary>
    public int Stamp => _stamp;

    public int DirtyCount => _dirtyCount;

    /// <summary>Whether the current load was filled up front, so that its records are current already.</summary>
    public bool Filled { get; private set; }

    /// <summary>
    /// Starts a new load from the pools' tables as they stand: every record becomes stale. Call it with nothing
    /// left to write back (at the start of resolution, and after a listener ran, which a flush preceded).
    /// </summary>
    public void Reload(ComponentPool<TransformComponent> transforms, ComponentPool<ColliderComponent> colliders, ComponentPool<RigBodyComponent> bodies)
    {
        Debug.Assert(_dirtyCount == 0, "changed records must be written back before the components are read again");
        _tables = new ContactTables(transforms, colliders, bodies);
        Filled = false;
        var needed = Math.Max(_tables.TransformSlots.Length, _tables.ColliderSlots.Length);
        if (needed > _capacity)
        {
            Grow(needed);
        }

        _stamp = unchecked(_stamp + 1);
        if (_stamp == 0)
        {
            // After 2^32 loads an old stamp would come round again: forget them all instead.
            new Span<byte>(_first, _capacity * sizeof(ContactBody)).Clear();
            _stamp = 1;
        }
    }

    /// <summary>Fills the record of every body in the list at once, on the workers when there is a scheduler.</summary>
    public void Fill(int[] entities, int count, JobScheduler? scheduler, int chunkSize)
    {
        Filled = true;
        var job = new FillJob(entities, _tables, _first, _capacity, _stamp);
        if (scheduler is not null)
        {
            scheduler.Run(ref job, count, chunkSize);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                job.Execute(i);
            }
        }
    }

    /// <summary>The entity's record, read from the components now if stale. The entity must be below <see cref="Capacity"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref ContactBody Get(int entity)
    {
        ref var record = ref _first[entity];
        if (record.Stamp != _stamp)
        {
            Load(ref record, entity, _tables, _stamp);
        }

        return ref record;
    }

    /// <summary>Starts loading the components of a stale record into cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrefetchIfStale(int entity)
    {
        if ((uint)entity < (uint)_capacity && _first[entity].Stamp != _stamp)
        {
            _tables.Prefetch(entity);
        }
    }

    /// <summary>Lists a changed record for the next write-back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void MarkDirty(int entity, ref ContactBody record)
    {
        if ((record.Flags & ContactBody.Dirty) == 0)
        {
            record.Flags |= ContactBody.Dirty;
            _dirty[_dirtyCount++] = entity;
        }
    }

    /// <summary>Writes every changed record back to its transform and rigid body, on the workers when there is a scheduler.</summary>
    public void Flush(JobScheduler? scheduler = null, int chunkSize = 1024)
    {
        if (_dirtyCount == 0)
        {
            return;
        }

        var job = new WriteBackJob(_dirty, _tables, _first);
        if (scheduler is not null)
        {
            scheduler.Run(ref job, _dirtyCount, chunkSize);
        }
        else
        {
            for (var i = 0; i < _dirtyCount; i++)
            {
                job.Execute(i);
            }
        }

        _dirtyCount = 0;
    }

    private static void Load(ref ContactBody record, int entity, in ContactTables tables, int stamp)
    {
        var transformSlot = ContactTables.SlotOf(tables.TransformSlots, entity);
        var colliderSlot = ContactTables.SlotOf(tables.ColliderSlots, entity);
        var bodySlot = ContactTables.SlotOf(tables.BodySlots, entity);
        byte flags = 0;
        if (transformSlot != 0)
        {
            record.Position = tables.Transforms[transformSlot].position;
            flags |= ContactBody.HasTransform;
        }

        if (colliderSlot != 0)
        {
            ref readonly var collider = ref tables.Colliders[colliderSlot];
            record.Layer = collider.Layer;
            record.Radius = collider.Size.x;
            flags |= ContactBody.HasCollider;
            if (collider.ColliderType == ColliderType.Circle)
            {
                flags |= ContactBody.Circle;
                if (transformSlot != 0)
                {
                    record.CentreOffset = CollisionHelper.TurnOffset(collider.Offset, tables.Transforms[transformSlot].rotation);
                }
            }
        }

        if (bodySlot != 0)
        {
            ref readonly var body = ref tables.Bodies[bodySlot];
            record.InvMass = body.InvMass;
            record.CollisionLevel = body.CollisionLevel;
            record.Velocity = body.Velocity;
            record.Direction = body.Direction;
            record.Inertia = body.Inertia;
            flags |= ContactBody.HasBody;
        }

        record.Flags = flags;
        record.Stamp = stamp;
    }

    private void Grow(int needed)
    {
        var capacity = Math.Max(needed, _capacity * 2);
        _storage = GC.AllocateUninitializedArray<byte>((capacity * sizeof(ContactBody)) + LineSize, pinned: true);
        fixed (byte* start = _storage)
        {
            var aligned = ((nint)start + (LineSize - 1)) & ~(nint)(LineSize - 1);
            _first = (ContactBody*)aligned;
        }

        new Span<byte>(_first, capacity * sizeof(ContactBody)).Clear();
        _capacity = capacity;
        _dirty = new int[capacity];
    }

    private readonly struct FillJob : IJobParallelFor
    {
        private readonly int[] _entities;
        private readonly ContactTables _tables;
        private readonly ContactBody* _first;
        private readonly int _capacity;
        private readonly int _stamp;

        public FillJob(int[] entities, ContactTables tables, ContactBody* first, int capacity, int stamp)
        {
            _entities = entities;
            _tables = tables;
            _first = first;
            _capacity = capacity;
            _stamp = stamp;
        }

        // A filter lists each entity once, so no two pieces write one record.
        public void Execute(int index)
        {
            var entity = _entities[index];
            if ((uint)entity < (uint)_capacity)
            {
                Load(ref _first[entity], entity, _tables, _stamp);
            }
        }
    }

    private readonly struct WriteBackJob : IJobParallelFor
    {
        private readonly int[] _dirty;
        private readonly ContactTables _tables;
        private readonly ContactBody* _first;

        public WriteBackJob(int[] dirty, ContactTables tables, ContactBody* first)
        {
            _dirty = dirty;
            _tables = tables;
            _first = first;
        }

        // Only records that were given a response are listed, and they had a transform and a rigid body.
        public void Execute(int index)
        {
            var entity = _dirty[index];
            ref var record = ref _first[entity];
            record.Flags &= unchecked((byte)~ContactBody.Dirty);
            var transformSlot = ContactTables.SlotOf(_tables.TransformSlots, entity);
            if (transformSlot != 0)
            {
                _tables.Transforms[transformSlot].position = record.Position;
            }

            var bodySlot = ContactTables.SlotOf(_tables.BodySlots, entity);
            if (bodySlot != 0)
            {
                _tables.Bodies[bodySlot].Inertia = record.Inertia;
            }
        }
    }
}
