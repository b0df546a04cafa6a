namespace BroadPhasePhysic2D;

/// <summary>
/// Chunk lists of registrations that ended, kept for the next body registered, so a new bullet or a respawned
/// enemy allocates no list. Physics thread only (registration and the reset hooks both run there).
/// </summary>
internal static class ChunkListPool
{
    /// <summary>
    /// Largest list kept: a list grown by a box over many cells is let go, or it would pass its size on to the
    /// small bodies that take it next, and in a long battle every kept list would reach the largest box seen.
    /// </summary>
    public const int MaxKeptCapacity = 64;

    private static readonly Stack<List<SAPChunk>> s_free = new();

    public static List<SAPChunk> Take() => s_free.TryPop(out var list) ? list : new List<SAPChunk>(4);

    /// <summary>Lists kept and their slots in all; for the memory checks.</summary>
    public static (int Lists, long Slots) Kept
    {
        get
        {
            var slots = 0L;
            foreach (var list in s_free)
            {
                slots += list.Capacity;
            }

            return (s_free.Count, slots);
        }
    }

    /// <summary>Keeps at least that many lists ready.</summary>
    public static void Reserve(int count)
    {
        s_free.EnsureCapacity(count);
        while (s_free.Count < count)
        {
            s_free.Push(new List<SAPChunk>(4));
        }
    }

    /// <summary>Drops every kept list: between battles, so nothing of one outlives it, and for memory measurements.</summary>
    public static void Clear() => s_free.Clear();

    public static void Return(List<SAPChunk> list)
    {
        list.Clear();
        if (list.Capacity <= MaxKeptCapacity)
        {
            s_free.Push(list);
        }
    }

    /// <summary>The emptied list a re-registration keeps as its spare, or a kept one in place of a grown list.</summary>
    public static List<SAPChunk> Spare(List<SAPChunk> emptied) => emptied.Capacity <= MaxKeptCapacity ? emptied : Take();
}
