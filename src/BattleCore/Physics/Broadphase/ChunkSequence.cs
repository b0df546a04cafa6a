using System.Collections;

namespace BroadPhasePhysic2D;

/// <summary>
/// The cell ids a box covers, in the order of <see cref="BroadphaseHelper.CalculateChunks"/>. The box and the
/// world bounds are read when an enumeration starts; each enumeration starts over. Allocation-free under foreach.
/// </summary>
public readonly struct ChunkSequence : IEnumerable<int>
{
    private readonly AABB _box;

    internal ChunkSequence(AABB box) => _box = box;

    /// <summary>Starts over the cells the box covers now, without allocating.</summary>
    public Enumerator GetEnumerator() => new(_box);

    IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<int>
    {
        private readonly AABB _box;
        private bool _started;
        private int _x;
        private int _y;
        private int _x1;
        private int _y0;
        private int _y1;
        private int _current;

        internal Enumerator(AABB box)
        {
            _box = box;
            _started = false;
            _x = _y = _x1 = _y0 = _y1 = _current = 0;
        }

        public readonly int Current => _current;

        readonly object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                var bounds = BroadphaseHelper.RequireWorldBounds();
                var cx = (bounds.Min.x + bounds.Max.x) * 0.5f;
                var cy = (bounds.Min.y + bounds.Max.y) * 0.5f;
                _x = BroadphaseHelper.Cell(_box.Min.x, cx);
                _x1 = BroadphaseHelper.Cell(_box.Max.x, cx);
                _y0 = BroadphaseHelper.Cell(_box.Min.y, cy);
                _y1 = BroadphaseHelper.Cell(_box.Max.y, cy);
                _y = _y0;
            }
            else if (++_y > _y1)
            {
                _y = _y0;
                _x++;
            }

            if (_x > _x1 || _y0 > _y1)
            {
                // Park past the end so further calls keep answering false.
                _x = _x1 + 1;
                return false;
            }

            _current = BroadphaseHelper.ChunkId((short)_x, (short)_y);
            return true;
        }

        public readonly void Reset() => throw new NotSupportedException("A chunk enumeration cannot be reset; enumerate the sequence again.");

        public readonly void Dispose()
        {
        }
    }
}
