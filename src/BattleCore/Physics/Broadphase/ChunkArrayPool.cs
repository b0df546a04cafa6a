using System.Numerics;

namespace BroadPhasePhysic2D;

/// <summary>
/// Entry arrays by power-of-two length, handed between chunks as cells fill and empty: a growing chunk
/// gives back its smaller array, an emptied one its larger, so once the crowds of a battle have been seen a frame
/// allocates none and a spare chunk keeps at most an array of the initial size. Physics thread only.
/// </summary>
internal sealed class ChunkArrayPool
{
    public const int MaxKeptEntriesPerShelf = 1 << 15;
    public const int MinKeptPerShelf = 8;

    private readonly Stack<BroadphaseAABB[]>[] _items = NewShelves<BroadphaseAABB>();

    /// <summary>Frames between two looks for arrays no cell took meanwhile: two seconds at 60 frames a second.</summary>
    public const int SettleFrames = 120;

    // Entries one shelf keeps room for: the default, or what the battle said it holds at its height.
    private int _keptEntriesPerShelf = MaxKeptEntriesPerShelf;
    private bool _keepsForBattle;

    // Per shelf: the fewest arrays it held since the last settling, and how many it held then.
    private readonly int[] _lowWater = new int[32];
    private readonly int[] _settledCount = new int[32];
    private int _framesSettled;

    /// <summary>Arrays kept, for the memory checks.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _items.Length; i++)
            {
                count += _items[i].Count;
            }

            return count;
        }
    }

    /// <summary>Arrays of the given power-of-two length kept, for the memory checks.</summary>
    public int KeptOf(int length) => _items[BitOperations.Log2((uint)length)].Count;

    /// <summary>Doubles the chunk's entry array, keeping its first <see cref="SAPChunk.Length"/> entries.</summary>
    public void GrowItems(SAPChunk chunk)
    {
        chunk.Items = Grow(chunk.Items, chunk.Length);
        chunk.ItemsCapacity = chunk.Items.Length;
    }

    /// <summary>True when the chunk uses a quarter of its entry array or less, beyond the initial size.</summary>
    public static bool WantsSmaller(SAPChunk chunk) =>
        chunk.ItemsCapacity > SAPChunk.InitialCapacity && chunk.Length * 4 <= chunk.ItemsCapacity;

    /// <summary>
    /// Halves the chunk's entry array, keeping its entries; the quarter rule leaves room to grow again. Only with a
    /// kept array: saving memory must not cost an allocation, so without one the chunk keeps its array for now.
    /// </summary>
    public void HalveItems(SAPChunk chunk)
    {
        if (chunk.Items.Length != chunk.ItemsCapacity || chunk.Length * 4 > chunk.Items.Length)
        {
            // The array was replaced from outside: leave it as it is.
            chunk.ItemsCapacity = 0;
            return;
        }

        if (_items[BitOperations.Log2((uint)chunk.Items.Length / 2)].Count == 0)
        {
            return;
        }

        var smaller = Take(chunk.Items.Length / 2);
        Array.Copy(chunk.Items, smaller, chunk.Length);
        Give(chunk.Items);
        chunk.Items = smaller;
        chunk.ItemsCapacity = smaller.Length;
    }

    /// <summary>
    /// Gives an emptied chunk's grown entry array back, leaving it none: a spare chunk costs no entries, and whichever
    /// cell takes it next takes the array it needs from the shelves on its first entry. An array of the initial size
    /// stays: it lies beside the chunk, where the walk over the chunks finds it without another miss.
    /// </summary>
    public void Shrink(SAPChunk chunk)
    {
        if (chunk.Items.Length == SAPChunk.InitialCapacity)
        {
            chunk.ItemsCapacity = SAPChunk.InitialCapacity;
            return;
        }

        Give(chunk.Items);
        chunk.Items = [];
        chunk.ItemsCapacity = 0;
    }

    /// <summary>
    /// Lets each shelf keep room for that many entries, when more than the default: arrays a battle of that size
    /// hands back as its crowds move are then all there for the cells that fill next.
    /// </summary>
    public void KeepFor(int entries)
    {
        _keptEntriesPerShelf = Math.Max(MaxKeptEntriesPerShelf, entries);
        _keepsForBattle = true;
    }

    /// <summary>
    /// Makes <paramref name="count"/> spare arrays of that power-of-two length, and room for
    /// <paramref name="room"/> arrays on each shelf up to that length, where thinning cells hand theirs back.
    /// </summary>
    public void Reserve(int length, int count, int room)
    {
        // No shelf keeps more than its bound, reserved or not.
        for (var i = 1; i <= BitOperations.Log2((uint)length); i++)
        {
            _items[i].EnsureCapacity(Math.Min(Math.Max(count, room), Kept(1 << i)));
        }

        var shelf = _items[BitOperations.Log2((uint)length)];
        for (var i = shelf.Count; i < Math.Min(count, Kept(length)); i++)
        {
            shelf.Push(new BroadphaseAABB[length]);
        }
    }

    // A growing cell takes a kept array of twice its size or, when there is none, a kept larger one before a new
    // one is made: cells that thinned out hand on what the cells filling now need. A chunk without an array starts
    // at the initial size the same way.
    private BroadphaseAABB[] Grow(BroadphaseAABB[] old, int used)
    {
        var length = Math.Max(SAPChunk.InitialCapacity, old.Length * 2);
        var next = TakeKept(length) ?? TakeKept(length * 2) ?? TakeKept(length * 4) ?? Take(length);
        Array.Copy(old, next, used);
        Give(old);
        return next;
    }

    private BroadphaseAABB[] Take(int length)
    {
        var index = BitOperations.Log2((uint)length);
        var shelf = _items[index];
        if (shelf.TryPop(out var array))
        {
            _lowWater[index] = Math.Min(_lowWater[index], shelf.Count);
            if (array.Length == length)
            {
                return array;
            }
        }

        return new BroadphaseAABB[length];
    }

    private BroadphaseAABB[]? TakeKept(int length)
    {
        var index = BitOperations.Log2((uint)length);
        if (index >= _items.Length || !_items[index].TryPeek(out var array) || array.Length != length)
        {
            return null;
        }

        _items[index].Pop();
        _lowWater[index] = Math.Min(_lowWater[index], _items[index].Count);
        return array;
    }

    /// <summary>
    /// Once a frame: every <see cref="SettleFrames"/> frames, arrays that lay on their shelf the whole time are let go,
    /// down to twice the most the shelf was drawn down meanwhile (and never below <see cref="MinKeptPerShelf"/>). A
    /// battle's first frames fill and regroup every cell at once and leave shelves of arrays no later frame takes;
    /// steady frames keep what their ebb and flow needs. A battle that said how large it gets (<see cref="KeepFor"/>)
    /// keeps all it was given for the crowds it expects.
    /// </summary>
    public void Settle()
    {
        if (_keepsForBattle || ++_framesSettled < SettleFrames)
        {
            return;
        }

        _framesSettled = 0;
        for (var i = 0; i < _items.Length; i++)
        {
            var shelf = _items[i];
            var idle = Math.Min(_lowWater[i], shelf.Count);
            var drawnDown = _settledCount[i] - idle;
            var keep = Math.Max(MinKeptPerShelf, 2 * drawnDown) - (shelf.Count - idle);
            for (var n = idle - Math.Max(0, keep); n > 0; n--)
            {
                shelf.Pop();
            }

            _settledCount[i] = shelf.Count;
            _lowWater[i] = shelf.Count;
        }
    }

    // Only power-of-two arrays have a shelf; any other length (set from outside) is left to the collector, and so
    // is an array its full shelf has no room for.
    private void Give(BroadphaseAABB[] array)
    {
        if (array.Length != 0 && BitOperations.IsPow2(array.Length))
        {
            var shelf = _items[BitOperations.Log2((uint)array.Length)];
            if (shelf.Count < Kept(array.Length))
            {
                shelf.Push(array);
            }
        }
    }

    /// <summary>
    /// Arrays one shelf keeps at most: room for <see cref="MaxKeptEntriesPerShelf"/> entries, and never fewer than
    /// <see cref="MinKeptPerShelf"/> arrays, so a box over many cells leaves no lasting crowd of grown arrays behind.
    /// </summary>
    public static int MaxKept(int length) => Math.Max(MinKeptPerShelf, MaxKeptEntriesPerShelf / length);

    private int Kept(int length) => Math.Max(MinKeptPerShelf, _keptEntriesPerShelf / length);

    private static Stack<T[]>[] NewShelves<T>()
    {
        var shelves = new Stack<T[]>[32];
        for (var i = 0; i < shelves.Length; i++)
        {
            shelves[i] = new Stack<T[]>();
        }

        return shelves;
    }
}
