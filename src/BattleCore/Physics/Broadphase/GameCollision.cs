namespace BroadPhasePhysic2D;

/// <summary>
/// The named collision layers of a battle: per layer the layers it collides with, triggers with and raises
/// events for, and the enter/stay/exit bookkeeping of its contacts. The table constructed last is
/// <see cref="Instance"/>, which the static operations use. Configuration, events and contact bookkeeping run
/// on the thread of the physics frame; listeners may be added from any thread. <see cref="CheckCollision"/> and
/// <see cref="CheckTrigger"/> are also called by pair finding's workers at once, and write the memo from there:
/// every writer stores the answer the layer bits give, so a reader sees no entry or the right one.
/// </summary>
public partial class GameCollision
{
    /// <summary>The table the static operations work on; set by the constructor.</summary>
    public static GameCollision? Instance;

    /// <summary>
    /// Counts listener lists called by <see cref="HandleEvent"/>: while it stands still, no listener has run, so
    /// nothing outside the physics has touched a component; contact resolution keeps its references meanwhile.
    /// </summary>
    internal static int ListenerRuns;

    private CollisionLayer[] _layers;
    private readonly Dictionary<string, CollisionLayer> _layersDic;
    private readonly int _layerCount;

    // Memo of CheckCollision (the names are crossed over); both grow with the layers, so every index of
    // _layers has a row and a column.
    private LayerIndexResult?[][] _layersResultTrigger;

    // Memo of CheckTrigger.
    private LayerIndexResult?[][] _layersResultCollision;

    /// <summary>Builds one layer per name, index and bit in order; a repeated name fails.</summary>
    public GameCollision(string[] layerNames)
    {
        var k = layerNames.Length;
        _layerCount = k;
        _layers = new CollisionLayer[k];
        _layersDic = new Dictionary<string, CollisionLayer>(k, StringComparer.Ordinal);
        _layersResultTrigger = NewTable(k);
        _layersResultCollision = NewTable(k);
        for (var i = 0; i < k; i++)
        {
            var layer = new CollisionLayer(layerNames[i], i, 1 << (i % 32));
            _layers[i] = layer;
            _layersDic.Add(layer.LayerName, layer);
        }

        Instance = this;
    }

    /// <summary>Number of layers given to the constructor; lookups may add more.</summary>
    internal int LayerCount => _layerCount;

    internal int TableSize => _layersResultTrigger.Length;

    /// <summary>The layer of that name on <see cref="Instance"/>, created first if missing.</summary>
    public static CollisionLayer GetCollisionLayer(string name) => Instance!.GetCollisionLayerByName(name);

    /// <summary>May bodies of these layers collide? False for an index that names no layer.</summary>
    public static bool CheckCollision(int index1, int index2)
    {
        var table = Instance;
        return table is not null && table.Memo(table._layersResultTrigger, index1, index2, collisions: true);
    }

    /// <summary>Do bodies of these layers trigger? False for an index that names no layer.</summary>
    public static bool CheckTrigger(int index1, int index2)
    {
        var table = Instance;
        return table is not null && table.Memo(table._layersResultCollision, index1, index2, collisions: false);
    }

    /// <summary>
    /// Would <see cref="HandleEvent"/> with these layers record the contact and possibly call listeners? True for
    /// an index outside the table too, so that the report itself raises the error. Configuration stays on the
    /// physics thread, so the answer holds until the report; the listener lists may grow meanwhile, so it does
    /// not look at them.
    /// </summary>
    internal static bool ReportsEvents(int index1, int index2)
    {
        var layers = Instance?._layers;
        if (layers is null)
        {
            return false;
        }

        if ((uint)index1 >= (uint)layers.Length || (uint)index2 >= (uint)layers.Length)
        {
            return true;
        }

        var l1 = layers[index1];
        var l2 = layers[index2];
        var events = l1.Events | l2.Events;
        return (events & l1.LayerMask) != 0 || (events & l2.LayerMask) != 0;
    }

    /// <summary>Reports one touching pair for this frame: enter or stay on both layers, if either layer's bit is in their events.</summary>
    public static void HandleEvent(int entity1, int entity2, int index1, int index2, ref CollisionHelper.ContactInfo contact)
    {
        var table = Instance;
        if (table is null)
        {
            return;
        }

        var l1 = table._layers[index1];
        var l2 = table._layers[index2];
        var events = l1.Events | l2.Events;
        if ((events & l1.LayerMask) == 0 && (events & l2.LayerMask) == 0)
        {
            return;
        }

        l1.InvokeEvent(entity1, entity2, l2.LayerName, ref contact);
        l2.InvokeEvent(entity2, entity1, l1.LayerName, ref contact);
    }

    /// <summary>Starts a frame's bookkeeping: this frame's contacts become the previous frame's.</summary>
    public static void DecreEvent()
    {
        var layers = Instance?._layers;
        if (layers is null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].DecreEvent();
        }
    }

    /// <summary>Ends a frame's bookkeeping: exit for every contact of the previous frame not reported in this one.</summary>
    public static void HandleExitEvent()
    {
        var layers = Instance?._layers;
        if (layers is null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].HandleExitEvent();
        }
    }

    /// <summary>Forgets every contact of the entity without raising exits.</summary>
    public static void RemoveEntity(int entity)
    {
        var layers = Instance?._layers;
        if (layers is null)
        {
            return;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            layers[i].RemoveEntity(entity);
        }
    }

    /// <summary>The index of the layer of that name, appending a new layer when there is none.</summary>
    public int GetLayerIndexByName(string name) => GetCollisionLayerByName(name).LayerIndex;

    /// <summary>The layer of that name; a missing name is appended as a new layer, growing the memo tables with it.</summary>
    protected CollisionLayer GetCollisionLayerByName(string name)
    {
        if (_layersDic.TryGetValue(name, out var layer))
        {
            return layer;
        }

        var i = _layers.Length;
        layer = new CollisionLayer(name, i, 1 << (i % 32));
        _layersResultTrigger = Grow(_layersResultTrigger, i + 1);
        _layersResultCollision = Grow(_layersResultCollision, i + 1);
        var layers = _layers;
        Array.Resize(ref layers, i + 1);
        layers[i] = layer;
        _layersDic.Add(name, layer);
        _layers = layers;
        return layer;
    }

    /// <summary>The layer at <paramref name="index"/>; throws for an index outside the table.</summary>
    protected CollisionLayer GetLayerByIndex(int index) => _layers[index];

    // Each ordered pair is worked out on its first query and never again.
    private bool Memo(LayerIndexResult?[][] table, int i, int j, bool collisions)
    {
        if ((uint)i >= (uint)table.Length || (uint)j >= (uint)table.Length)
        {
            return false;
        }

        var row = table[i];
        var cell = row[j];
        if (cell is not null)
        {
            return cell.result;
        }

        var li = _layers[i];
        var lj = _layers[j];
        var result = collisions
            ? (li.Collisions & lj.LayerMask) != 0 || (lj.Collisions & li.LayerMask) != 0
            : (li.Triggers & lj.LayerMask) != 0 || (lj.Triggers & li.LayerMask) != 0;
        // Published whole to the other workers of the sweep.
        Volatile.Write(ref row[j], new LayerIndexResult(result));
        return result;
    }

    private static LayerIndexResult?[][] NewTable(int size)
    {
        var table = new LayerIndexResult?[size][];
        for (var i = 0; i < size; i++)
        {
            table[i] = new LayerIndexResult?[size];
        }

        return table;
    }

    // A new table, so a check running on the old one never sees a half-grown table.
    private static LayerIndexResult?[][] Grow(LayerIndexResult?[][] table, int size)
    {
        var grown = new LayerIndexResult?[size][];
        for (var i = 0; i < size; i++)
        {
            var row = new LayerIndexResult?[size];
            if (i < table.Length)
            {
                Array.Copy(table[i], row, table[i].Length);
            }

            grown[i] = row;
        }

        return grown;
    }

    private sealed class LayerIndexResult
    {
        public readonly bool result;

        public LayerIndexResult(bool result) => this.result = result;
    }

    /// <summary>One side of a contact: the entity on this layer, the other entity and the other layer's name.</summary>
    private readonly struct EventRefrence : IEquatable<EventRefrence>
    {
        public readonly int entityA;
        public readonly int entityB;
        public readonly string layerName;

        public EventRefrence(int entityA, int entityB, string layerName)
        {
            this.entityA = entityA;
            this.entityB = entityB;
            this.layerName = layerName;
        }

        public bool Equals(EventRefrence other) =>
            entityA == other.entityA && entityB == other.entityB && string.Equals(layerName, other.layerName, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is EventRefrence other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(entityA, entityB, layerName);
    }
}
