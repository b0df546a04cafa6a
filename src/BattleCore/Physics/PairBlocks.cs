using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

/// <summary>
/// A fixed run of pairs found by the sweep, with whether each may be found by another chunk too. Small, since every
/// batch that finds a pair holds at least one, and a sparse world has many batches of a few pairs.
/// </summary>
internal sealed class PairBlock
{
    public const int Shift = 6;
    public const int Size = 1 << Shift;
    public const int Mask = Size - 1;

    public readonly BroadphasePair[] Pairs = new BroadphasePair[Size];
    public readonly bool[] Shared = new bool[Size];

    /// <summary>Pairs of the block marked shared; none lets the whole block be appended at once.</summary>
    public int SharedCount;
}

/// <summary>
/// The blocks every sweep batch writes its pairs into, shared by all batches of a frame: a batch whose crowd packs
/// tighter takes one more block instead of growing a buffer of its own, so what is kept follows the frame's pairs,
/// not the largest crowd each batch ever met. Any thread may take during the sweep; only the calling thread gives
/// back, after the merge, when nobody takes.
/// </summary>
internal sealed class PairBlockPool
{
    private PairBlock[] _free = new PairBlock[16];
    private int _count;

    /// <summary>Blocks kept, for the memory checks.</summary>
    public int Count => Math.Max(0, Volatile.Read(ref _count));

    public PairBlock Take()
    {
        var index = Interlocked.Decrement(ref _count);
        return index >= 0 ? _free[index] : new PairBlock();
    }

    /// <summary>Keeps at least that many blocks ready.</summary>
    public void Reserve(int blocks)
    {
        Settle();
        Room(blocks);
        while (_count < blocks)
        {
            _free[_count++] = new PairBlock();
        }
    }

    /// <summary>Gives back the first count blocks of the array and clears their places.</summary>
    public void Give(PairBlock?[] blocks, int count)
    {
        Settle();
        Room(_count + count);
        for (var i = 0; i < count; i++)
        {
            _free[_count++] = blocks[i]!;
            blocks[i] = null;
        }
    }

    // Takes past the last kept block left the count below zero; those blocks were made new.
    private void Settle()
    {
        if (_count < 0)
        {
            _count = 0;
        }
    }

    private void Room(int blocks)
    {
        if (_free.Length < blocks)
        {
            Array.Resize(ref _free, Math.Max(blocks, _free.Length * 2));
        }
    }
}
