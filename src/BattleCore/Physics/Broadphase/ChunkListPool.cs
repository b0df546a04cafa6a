namespace BroadPhasePhysic2D;

/// <summary>
/// Chunk lists of registrations that ended, kept for the next body registered, so a new bullet or a respawned
/// enemy allocates no list. Physics thread only (registration and the reset hooks both run there).
/// </summary>
internal static class ChunkListPool
{
    private static readonly Stack<List<SAPChunk>> s_free = new();

    public static List<SAPChunk> Take() => s_free.TryPop(out var list) ? list : new List<SAPChunk>(4);

    /// <summary>Keeps at least that many lists ready.</summary>
    public static void Reserve(int count)
    {
        s_free.EnsureCapacity(count);
        while (s_free.Count < count)
        {
            s_free.Push(new List<SAPChunk>(4));
        }
    }

    /// <summary>Drops every kept list; for memory measurements.</summary>
    public static void Clear() => s_free.Clear();

    public static void Return(List<SAPChunk> list)
    {
        list.Clear();
        s_free.Push(list);
    }
}
