using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Services;

/// <summary>
/// The main-thread queue's storage: any thread adds, one thread at a time takes. Items live in a chain of fixed
/// blocks; an adding thread claims its place with one atomic increment of the block's count, which never fails
/// and never retries, so threads adding at once cost each other one contended counter and no spinning (a queue
/// whose adders compare and retry spent most of a busy frame in those retries). Blocks the taker has emptied go
/// to a spare shelf and come back as the chain grows, so adding and taking allocate nothing once the chain has
/// reached its peak. Growing and moving the chain's end take a lock, once per block.
/// </summary>
internal sealed class MainThreadQueue
{
    internal const int BlockSize = 1024;

    private readonly object _chainLock = new();
    private readonly Stack<Block> _spare = new();
    private readonly object _takerLock = new();
    private Block _head;
    private int _headIndex;
    private Block _tail;

    public MainThreadQueue()
    {
        _head = _tail = new Block();
    }

    /// <summary>
    /// Items added and not yet taken, counting those whose adding thread is still writing them; any thread, without
    /// waiting for a drain. Exact between takes; read while another thread takes, it may be off by a block.
    /// </summary>
    public int Count
    {
        get
        {
            var head = Volatile.Read(ref _head);
            var count = -Volatile.Read(ref _headIndex);
            for (var b = head; b != null; b = Volatile.Read(ref b.Next))
            {
                count += Math.Min(Volatile.Read(ref b.Claimed), BlockSize);
            }

            return Math.Max(0, count);
        }
    }

    /// <summary>Appends an item; any thread. <paramref name="work"/> is never null: a slot without work is a slot still being written.</summary>
    public void Add(object work, object? argument, SceneComponent? owner)
    {
        while (true)
        {
            var block = Volatile.Read(ref _tail);
            var index = Interlocked.Increment(ref block.Claimed) - 1;
            if (index < BlockSize)
            {
                ref var slot = ref block.Slots[index];
                slot.Argument = argument;
                slot.Owner = owner;

                // Published last: the taker reads the work first and the owner only once the work is there.
                Volatile.Write(ref slot.Work, work);
                return;
            }

            Extend(block);
        }
    }

    /// <summary>
    /// Held by whoever takes items, for a whole drain or clear (taken once, not per item): a second thread that
    /// drains or clears meanwhile waits, so there is one taker at a time. The lock is reentrant, so an item that
    /// drains or clears on the taking thread goes on.
    /// </summary>
    public object TakerLock => _takerLock;

    /// <summary>
    /// Takes the oldest item; the taker only (under <see cref="TakerLock"/>). An item whose adding thread has claimed
    /// its place but not finished writing is waited for, so whatever was added before the call is seen.
    /// </summary>
    public bool TryTake(out object work, out object? argument, out SceneComponent? owner)
    {
        var block = _head;
        var index = _headIndex;
        if (index == BlockSize)
        {
            var next = Volatile.Read(ref block.Next);
            if (next == null)
            {
                work = null!;
                argument = null;
                owner = null;
                return false;
            }

            Retire(block, next);
            block = next;
            index = 0;
        }

        ref var slot = ref block.Slots[index];
        var taken = Volatile.Read(ref slot.Work);
        if (taken == null)
        {
            if (index >= Volatile.Read(ref block.Claimed))
            {
                work = null!;
                argument = null;
                owner = null;
                return false;
            }

            // Claimed by a thread between its increment and its write: a few instructions, unless it was preempted.
            var spin = new SpinWait();
            while ((taken = Volatile.Read(ref slot.Work)) == null)
            {
                spin.SpinOnce();
            }
        }

        work = taken;
        argument = slot.Argument;
        owner = slot.Owner;
        slot = default;
        _headIndex = index + 1;
        return true;
    }

    // The block an adding thread found full is the chain's end: link the next one (a spare when there is one) and
    // move the end there. An adder that read the end long ago may have counted on a block since emptied and
    // shelved, or shelved and linked again: only the lock's holder checks the block is still the end and full.
    private void Extend(Block full)
    {
        lock (_chainLock)
        {
            if (_tail != full || Volatile.Read(ref full.Claimed) < BlockSize)
            {
                return;
            }

            var next = full.Next;
            if (next == null)
            {
                next = _spare.TryPop(out var spare) ? spare : new Block();

                // Counts the shelf's stale increments held are dropped here, before any adder can find the block.
                Volatile.Write(ref next.Claimed, 0);
                Volatile.Write(ref full.Next, next);
            }

            Volatile.Write(ref _tail, next);
        }
    }

    // The taker has emptied the head block and moves on to the next: the emptied block goes to the shelf. Its count
    // stays at or past the block's size until it is linked again, so an adder that still holds it finds it full.
    private void Retire(Block emptied, Block next)
    {
        _head = next;
        _headIndex = 0;
        lock (_chainLock)
        {
            if (_tail == emptied)
            {
                _tail = next;
            }

            emptied.Next = null;
            _spare.Push(emptied);
        }
    }

    private sealed class Block
    {
        public readonly Slot[] Slots = new Slot[BlockSize];
        public int Claimed;
        public Block? Next;
    }

    // The work (an action, a callback with its argument, or a routine started on the owner) and the owner, or none.
    private struct Slot
    {
        public object? Work;
        public object? Argument;
        public SceneComponent? Owner;
    }
}
