namespace BroadPhasePhysic2D;

public partial class GameCollision
{
    /// <summary>
    /// One layer: its bit, the bit sets of the layers it triggers with, collides with and raises events for,
    /// its listeners, and the contacts of its entities in this frame and the previous one (both in order of
    /// insertion). Configuration calls name layers on <see cref="Instance"/> (creating missing ones) and
    /// return the layer, so they chain.
    /// </summary>
    public sealed class CollisionLayer
    {
        private readonly int layerIndex;
        private readonly string layerName;
        private readonly int layerMask;
        private int triggers;
        private int collisions;
        private int events;

        // Replaced whole on every addition, so a walk over a list never sees it change.
        private CollisionEvents[] collisionStayEvents = Array.Empty<CollisionEvents>();
        private CollisionEvents[] collisionEnterEvents = Array.Empty<CollisionEvents>();
        private CollisionExitEvents[] collisionExitEvents = Array.Empty<CollisionExitEvents>();
        // The two sets trade places every frame instead of copying one into the other.
        private HashSet<EventRefrence> refrences = new();
        private HashSet<EventRefrence> cached = new();

        // Exit listeners may forget entities while the previous frame's contacts are walked; the walk runs on this copy.
        private EventRefrence[] _exitWalk = Array.Empty<EventRefrence>();
        private readonly Predicate<EventRefrence> _involvesRemoved;
        private int _removedEntity;

        internal CollisionLayer(string name, int index, int mask)
        {
            layerName = name;
            layerIndex = index;
            layerMask = mask;
            triggers = 0;
            collisions = 0;
            events = 0;
            _involvesRemoved = r => r.entityA == _removedEntity || r.entityB == _removedEntity;
        }

        /// <summary>Index in the table, the value a <see cref="GameComponents.Physic2D.ColliderComponent.Layer"/> holds.</summary>
        public int LayerIndex => layerIndex;

        public string LayerName => layerName;

        /// <summary>1 shifted left by (index mod 32).</summary>
        public int LayerMask => layerMask;

        /// <summary>Bits of the layers whose bodies this layer's bodies overlap without being pushed apart.</summary>
        public int Triggers => triggers;

        /// <summary>Bits of the layers whose bodies this layer's bodies are pushed apart from.</summary>
        public int Collisions => collisions;

        /// <summary>Bits of the layers whose contacts with this layer call the enter, stay and exit listeners.</summary>
        public int Events => events;

        /// <summary>Makes contacts with the named layer overlap without push-apart (events only); creates that layer when missing.</summary>
        public CollisionLayer SetTrigger(string name)
        {
            triggers |= MaskOf(name);
            return this;
        }

        /// <summary>Makes bodies of the named layer push apart from this layer's; creates that layer when missing.</summary>
        public CollisionLayer SetCollision(string name)
        {
            collisions |= MaskOf(name);
            return this;
        }

        /// <summary>Clears the named layer's bit; a layer not in the set stays out.</summary>
        public CollisionLayer RemoveCollision(string name)
        {
            collisions &= ~MaskOf(name);
            return this;
        }

        /// <summary>Makes contacts with the named layer call this layer's listeners; creates that layer when missing.</summary>
        public CollisionLayer AddEventLayer(string name)
        {
            events |= MaskOf(name);
            return this;
        }

        /// <summary>Clears the named layer's bit; a layer not in the set stays out.</summary>
        public CollisionLayer RemoveEventLayer(string name)
        {
            events &= ~MaskOf(name);
            return this;
        }

        /// <summary>No event layers and no listeners. Must not race with subscriptions.</summary>
        public CollisionLayer RemoveAllEvent()
        {
            events = 0;
            collisionStayEvents = Array.Empty<CollisionEvents>();
            collisionEnterEvents = Array.Empty<CollisionEvents>();
            collisionExitEvents = Array.Empty<CollisionExitEvents>();
            return this;
        }

        /// <summary>Safe from any thread; listeners are called in the order they were added.</summary>
        public CollisionLayer AddEnterEventListener(CollisionEvents callback)
        {
            Append(ref collisionEnterEvents, callback);
            return this;
        }

        /// <summary>Safe from any thread; listeners are called in the order they were added.</summary>
        public CollisionLayer AddExitEventListener(CollisionExitEvents callback)
        {
            Append(ref collisionExitEvents, callback);
            return this;
        }

        /// <summary>Safe from any thread; listeners are called in the order they were added.</summary>
        public CollisionLayer AddStayEventListener(CollisionEvents callback)
        {
            Append(ref collisionStayEvents, callback);
            return this;
        }

        /// <summary>Records this side of a contact and calls enter (new) or stay (seen the frame before, or earlier this frame).</summary>
        public void InvokeEvent(int entity1, int entity2, string layerName, ref CollisionHelper.ContactInfo contact)
        {
            var r = new EventRefrence(entity1, entity2, layerName);
            var wasBefore = cached.Contains(r);
            var listeners = refrences.Add(r) && !wasBefore
                ? Volatile.Read(ref collisionEnterEvents)
                : Volatile.Read(ref collisionStayEvents);
            if (listeners.Length > 0)
            {
                ListenerRuns++;
            }

            for (var i = 0; i < listeners.Length; i++)
            {
                listeners[i](entity1, entity2, layerName, ref contact);
            }
        }

        /// <summary>This frame's contacts become the previous frame's; this frame starts empty.</summary>
        public void DecreEvent()
        {
            // The previous frame's set enumerates as a copy of it would: in its own order, and nothing is added
            // to it again before the next swap.
            (cached, refrences) = (refrences, cached);
            refrences.Clear();
        }

        /// <summary>Calls the exit listeners for each contact of the previous frame that this frame did not report.</summary>
        public void HandleExitEvent()
        {
            if (Volatile.Read(ref collisionExitEvents).Length == 0 || cached.Count == 0)
            {
                return;
            }

            var count = cached.Count;
            if (_exitWalk.Length < count)
            {
                _exitWalk = new EventRefrence[Math.Max(count, _exitWalk.Length * 2)];
            }

            var walk = _exitWalk;
            cached.CopyTo(walk);
            for (var i = 0; i < count; i++)
            {
                var r = walk[i];

                // A contact forgotten by an earlier listener of this walk raises no exit.
                if (refrences.Contains(r) || !cached.Contains(r))
                {
                    continue;
                }

                var listeners = Volatile.Read(ref collisionExitEvents);
                for (var j = 0; j < listeners.Length; j++)
                {
                    listeners[j](r.entityA, r.entityB, r.layerName);
                }
            }
        }

        /// <summary>Makes room for that many contacts a frame, so a crowd pressing on the layer allocates nothing.</summary>
        public CollisionLayer ReserveContacts(int contacts)
        {
            refrences.EnsureCapacity(contacts);
            cached.EnsureCapacity(contacts);
            if (_exitWalk.Length < contacts)
            {
                _exitWalk = new EventRefrence[contacts];
            }

            return this;
        }

        /// <summary>Forgets every contact of this layer that involves the entity on either side.</summary>
        public void RemoveEntity(int entity)
        {
            _removedEntity = entity;
            refrences.RemoveWhere(_involvesRemoved);
            cached.RemoveWhere(_involvesRemoved);
        }

        private static int MaskOf(string name) => Instance!.GetCollisionLayerByName(name).LayerMask;

        // Compare-and-swap of a fresh copy: concurrent additions are never lost.
        private static void Append<T>(ref T[] list, T callback)
            where T : Delegate
        {
            if (callback is null)
            {
                return;
            }

            T[] seen;
            T[] next;
            do
            {
                seen = Volatile.Read(ref list);
                next = new T[seen.Length + 1];
                Array.Copy(seen, next, seen.Length);
                next[seen.Length] = callback;
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref list, next, seen), seen));
        }
    }
}
