using GameSystems.Physic2D;

namespace BroadPhasePhysic2D;

/// <summary>
/// Sorts a chunk's entries for the sweep without allocating. Entries move little between frames, so chunks of
/// up to <see cref="InsertionLimit"/> entries are insertion-sorted whole (linear on nearly sorted input, and no
/// scratch buffer to grow when a crowd packs a cell tighter), and larger ones are merge-sorted through a
/// scratch buffer kept between calls; both are stable, so they order alike. Stable, and safe with comparisons that treat NaN as equal. One sorter per
/// sweep batch, used by one thread at a time: the scratch buffer is its own.
/// </summary>
internal sealed class SweepSort
{
    /// <summary>Longest chunk insertion-sorted whole.</summary>
    public const int InsertionLimit = 256;

    private const int Run = 16;
    // Made by the first chunk past the insertion limit: most batches never sort one, and there is one sorter a batch.
    private BroadphaseAABB[] _scratch = [];

    public void Sort<TOrder>(BroadphaseAABB[] items, int length, TOrder comparer)
        where TOrder : IComparer<BroadphaseAABB>
    {
        if (length <= InsertionLimit)
        {
            InsertionSort(items, 0, length, comparer);
            return;
        }

        for (var start = 0; start < length; start += Run)
        {
            InsertionSort(items, start, Math.Min(start + Run, length), comparer);
        }

        if (_scratch.Length < length)
        {
            _scratch = new BroadphaseAABB[Math.Max(length, _scratch.Length * 2)];
        }

        var src = items;
        var dst = _scratch;
        for (var width = Run; width < length; width *= 2)
        {
            for (var lo = 0; lo < length; lo += 2 * width)
            {
                var mid = Math.Min(lo + width, length);
                var hi = Math.Min(lo + 2 * width, length);
                Merge(src, dst, lo, mid, hi, comparer);
            }

            (src, dst) = (dst, src);
        }

        if (!ReferenceEquals(src, items))
        {
            Array.Copy(src, items, length);
        }
    }

    /// <summary>
    /// The insertion sort of <see cref="Sort"/> by the entries' Min on the sweep axis, read from their boxes lined up
    /// beside them (<see cref="SweepBox.Lo"/>), which move with the entries: the order of BoxAxisOrder, step for step.
    /// </summary>
    public static void InsertionSort(BroadphaseAABB[] items, SweepBox[] lined, int length)
    {
        for (var i = 1; i < length; i++)
        {
            // Not after its neighbour (NaN compares equal): in place.
            if (!(lined[i - 1].Lo > lined[i].Lo))
            {
                continue;
            }

            var item = items[i];
            var box = lined[i];
            var j = i - 1;
            do
            {
                items[j + 1] = items[j];
                lined[j + 1] = lined[j];
                j--;
            }
            while (j >= 0 && lined[j].Lo > box.Lo);

            items[j + 1] = item;
            lined[j + 1] = box;
        }
    }

    private static void InsertionSort<TOrder>(BroadphaseAABB[] items, int lo, int hi, TOrder comparer)
        where TOrder : IComparer<BroadphaseAABB>
    {
        for (var i = lo + 1; i < hi; i++)
        {
            if (comparer.Compare(items[i - 1], items[i]) <= 0)
            {
                continue;
            }

            var item = items[i];
            var j = i - 1;
            do
            {
                items[j + 1] = items[j];
                j--;
            }
            while (j >= lo && comparer.Compare(items[j], item) > 0);

            items[j + 1] = item;
        }
    }

    private static void Merge<TOrder>(BroadphaseAABB[] src, BroadphaseAABB[] dst, int lo, int mid, int hi, TOrder comparer)
        where TOrder : IComparer<BroadphaseAABB>
    {
        // Already in order across the seam: copy through.
        if (mid >= hi || comparer.Compare(src[mid - 1], src[mid]) <= 0)
        {
            Array.Copy(src, lo, dst, lo, hi - lo);
            return;
        }

        int i = lo, j = mid, k = lo;
        while (i < mid && j < hi)
        {
            dst[k++] = comparer.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
        }

        while (i < mid)
        {
            dst[k++] = src[i++];
        }

        while (j < hi)
        {
            dst[k++] = src[j++];
        }
    }
}
