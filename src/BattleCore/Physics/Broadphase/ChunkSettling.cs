namespace BroadPhasePhysic2D;

/// <summary>
/// Per place in a physics system's chunk walk: whether the chunk there is settled, that is, its last sweep
/// left it in a state a new sweep would not change and that gives no pair (one entry, or only static entries
/// already swept). Pair finding passes settled chunks without loading them; any edit of a chunk unsettles it.
/// </summary>
internal sealed class ChunkSettling
{
    public bool[] Flags = new bool[256];

    public void Unsettle(int rank)
    {
        var flags = Flags;
        if ((uint)rank < (uint)flags.Length)
        {
            flags[rank] = false;
        }
    }

    public void EnsureRanks(int count)
    {
        if (Flags.Length < count)
        {
            Array.Resize(ref Flags, Math.Max(count, Flags.Length * 2));
        }
    }
}
