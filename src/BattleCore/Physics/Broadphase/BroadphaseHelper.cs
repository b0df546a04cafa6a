namespace BroadPhasePhysic2D;

/// <summary>
/// Maps boxes to the one-unit cells they cover, hashes cell sets, and removes and compacts chunk entries.
/// Cells are counted from the centre of <see cref="WorldBounds"/>; a chunk id holds the cell's x in its high
/// 16 bits and its y, as an unsigned 16-bit value, in the low 16 bits. Removal and compaction edit only the chunk they are given, so
/// pair finding's workers compact different chunks at once; <see cref="CalculateChunks"/> fills the one shared
/// cache under its lock, and its readers must be on the filling thread.
/// </summary>
public static class BroadphaseHelper
{
    /// <summary>Side of a broadphase cell in world units.</summary>
    public const float ChunkSize = 1.0f;

    /// <summary>Scratch list of chunk ids filled by <see cref="CalculateChunks"/>; doubles when full, never shrinks.</summary>
    public static int[] ChunkCached = new int[64];

    /// <summary>The world bounds; game logic assigns them before the first physics frame.</summary>
    public static AABB? WorldBounds;

    /// <summary>The world bounds, or a clear error when game logic has not assigned them yet.</summary>
    internal static AABB RequireWorldBounds() =>
        WorldBounds ?? throw new InvalidOperationException(
            "BroadphaseHelper.WorldBounds must be assigned before the first physics frame that registers, moves or casts anything.");

    /// <summary>The chunk id of cell (cx, cy).</summary>
    public static int ChunkId(short cx, short cy) => (cx << 16) | (cy & 0xFFFF);

    /// <summary>The cell coordinate of p along an axis whose bounds centre is c: floor((p - c) / ChunkSize), wrapped to 16 bits.</summary>
    public static short Cell(float p, float c)
    {
        var f = MathF.Floor((p - c) / ChunkSize);
        int i;
        if (float.IsNaN(f) || float.IsPositiveInfinity(f))
        {
            i = 0;
        }
        else if (f >= 2147483648f)
        {
            i = int.MaxValue;
        }
        else if (f < -2147483648f)
        {
            i = int.MinValue;
        }
        else
        {
            i = (int)f;
        }

        return unchecked((short)i);
    }

    /// <summary>The ids of the cells the box covers, x outer and y inner, both ascending; read lazily.</summary>
    public static ChunkSequence GetChunks(AABB box) => new(box);

    /// <summary>The chunk with that id, created and added to the table first when there is none.</summary>
    public static SAPChunk GetOrCreateChunk(int chunkId, BroadphaseSAP bp)
    {
        if (!bp.Chunks.TryGetValue(chunkId, out var chunk))
        {
            chunk = new SAPChunk(chunkId);
            bp.Chunks.Add(chunkId, chunk);
        }

        return chunk;
    }

    /// <summary>Writes the ids of the covered cells into <see cref="ChunkCached"/> from index 0 and counts them.</summary>
    public static void CalculateChunks(AABB box, ref int count)
    {
        count = 0;
        var cached = ChunkCached;

        // Held on the array being filled; a replacement made during the fill is not what is locked.
        var gate = cached;
        lock (gate)
        {
            var bounds = RequireWorldBounds();
            var cx = (bounds.Min.x + bounds.Max.x) * 0.5f;
            var cy = (bounds.Min.y + bounds.Max.y) * 0.5f;
            int x0 = Cell(box.Min.x, cx), x1 = Cell(box.Max.x, cx);
            int y0 = Cell(box.Min.y, cy), y1 = Cell(box.Max.y, cy);
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    if (count == cached.Length)
                    {
                        Array.Resize(ref cached, cached.Length * 2);
                        ChunkCached = cached;
                    }

                    cached[count++] = ChunkId((short)x, (short)y);
                }
            }
        }
    }

    /// <summary>Fills the cache for the box and returns the hash of its cell set.</summary>
    public static int CalculateChunksHash(AABB box)
    {
        var count = 0;
        CalculateChunks(box, ref count);
        return CaclulaterChunksWithCached(count);
    }

    /// <summary>The hash of the first count ids of <see cref="ChunkCached"/>; stable within one run only.</summary>
    public static int CaclulaterChunksWithCached(int count)
    {
        var cached = ChunkCached;
        var hash = default(HashCode);
        for (var i = 0; i < count; i++)
        {
            hash.Add(cached[i]);
        }

        return hash.ToHashCode();
    }

    /// <summary>Marks the entity's first entry in the chunk as removed; the slot is reclaimed by <see cref="BuildChunks"/>.</summary>
    public static void RemoveFormChunk(SAPChunk chunk, int entity)
    {
        var items = chunk.Items;
        for (var i = 0; i < chunk.Length; i++)
        {
            ref var item = ref items[i];
            if (item.Entity != entity)
            {
                continue;
            }

            if (!item.IsStatic)
            {
                chunk.DynamicCounter--;
            }

            item.Entity = -1;
            item.AABB = null;
            chunk.Unsettle();
            if (i < chunk.FreeIndex)
            {
                chunk.FreeIndex = i;
            }

            return;
        }
    }

    /// <summary>Compacts the live entries to the front, keeping their order.</summary>
    public static void BuildChunks(SAPChunk chunk)
    {
        if (chunk.FreeIndex >= chunk.Length)
        {
            return;
        }

        var items = chunk.Items;
        var w = chunk.FreeIndex;
        for (var r = chunk.FreeIndex + 1; r < chunk.Length; r++)
        {
            if (items[r].Entity != -1)
            {
                items[w++] = items[r];
            }
        }

        chunk.Length = w;
        chunk.FreeIndex = int.MaxValue;
    }
}
