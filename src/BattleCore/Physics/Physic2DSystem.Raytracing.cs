using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // The cell walk's own shift into non-negative coordinates.
    private const float WalkShift = 65535f;

    // Beyond this distance from the centre single precision no longer tells cells apart; long rays stop there.
    private const float WalkRange = 8_000_000f;

    /// <summary>Most cells one call of the cell walk may list; longer rays are walked in pieces of this many.</summary>
    internal int maxRayCells = 1 << 20;

    /// <summary>
    /// Casts every ray from its entity's position: the first cell along the ray in which it meets a collider of a
    /// colliding layer decides, and the meeting nearest that cell's entry point is the hit.
    /// </summary>
    public void Raytracing(EntityWorld world)
    {
        // Rays count cells from the same point as the chunks: the centre of the world bounds, read at the first ray.
        AABB? bounds = null;
        var centre = default(Float2);
        foreach (var entity in rayFilter)
        {
            if (!rayPool.Has(entity))
            {
                continue;
            }

            if (bounds is null)
            {
                bounds = BroadphaseHelper.RequireWorldBounds();
                centre = new Float2(CentreX(bounds), CentreY(bounds));
            }

            ref var ray = ref rayPool.Get(entity);
            ray.Hit = false;
            if (transPool.Has(entity))
            {
                ref readonly var transform = ref transPool.Get(entity);
                ray.Source = transform.position;
                ray.Rotation = transform.rotation;
            }

            // A ray entity without a collider uses the ray's own layer.
            var layer = colliderPool.Has(entity) ? colliderPool.Get(entity).Layer : ray.Layer;
            CastRay(entity, layer, ref ray, centre);
        }
    }

    private void CastRay(int entity, int layer, ref RayComponent ray, Float2 centre)
    {
        var source = ray.Source;
        var target = ray.Target;
        if (!float.IsFinite(source.x) || !float.IsFinite(source.y) || !float.IsFinite(target.x) || !float.IsFinite(target.y))
        {
            // No cell can be named along a ray that does not end: nothing is met.
            return;
        }

        var local = ray;
        local.Source = source - centre;
        var start = local.Source;
        var end = local.Target;

        // Short rays are walked whole; a long one only where chunks can be.
        var clipped = CellsAlong(start, end) > RayBufferSize;
        if (clipped && !ClipToOccupiedCells(ref start, ref end))
        {
            // A long ray that passes no cell with a chunk meets nothing.
            return;
        }

        if (!clipped && CellsAlong(start, end) <= maxRayCells)
        {
            WalkRay(entity, layer, ref ray, local, centre, out _);
            return;
        }

        // Clipped, or too long for one walk: pieces of at most maxRayCells cells. Each piece starts at the entry point
        // of the cell the previous one ended in, so every cell is still examined from its own entry point.
        var step = (maxRayCells - 4) / (MathF.Abs(ray.Dir.x) + MathF.Abs(ray.Dir.y));
        while (MathF.Abs(start.x) < WalkRange && MathF.Abs(start.y) < WalkRange)
        {
            var piece = local;
            piece.Source = start;
            var last = CellsAlong(start, end) <= maxRayCells;
            if (last)
            {
                piece.Dir = end - start;
                piece.Length = 1f;
            }
            else
            {
                piece.Length = step;
            }

            if (WalkRay(entity, layer, ref ray, piece, centre, out var length) || last)
            {
                return;
            }

            var next = pointsBuffer[length - 2] - centre;
            if (!(Dot(next - start, ray.Dir) > 0f))
            {
                return;
            }

            start = next;
        }
    }

    // Walks one stretch of the ray in cell order; true when a cell met something.
    private bool WalkRay(int entity, int layer, ref RayComponent ray, in RayComponent walk, Float2 centre, out int length)
    {
        EnsureRayBuffers(CellsAlong(walk.Source, walk.Target) + 2);
        length = 0;
        CollisionHelper.RayTrace(walk, ref chunksBuffer, ref pointsBuffer, ref length);
        var points = pointsBuffer;
        for (var i = 0; i < length; i++)
        {
            points[i] += centre;
        }

        var best = float.MaxValue;
        var chunks = bpChunks.Chunks;
        var boxes = bodyBoxes;
        for (var i = 0; i < length - 1; i++)
        {
            // Rays read the chunks there are and make none: a cell without a chunk holds nothing to meet.
            if (!chunks.TryGetValue(chunksBuffer[i], out var chunk))
            {
                continue;
            }

            var entry = points[i];
            var exit = points[i + 1];
            var cell = new AABBStruct
            {
                Min = new Float2(MinOf(entry.x, exit.x), MinOf(entry.y, exit.y)),
                Max = new Float2(MaxOf(entry.x, exit.x), MaxOf(entry.y, exit.y)),
            };
            if (chunk.Length < 1)
            {
                continue;
            }

            var items = chunk.Items;
            for (var j = 0; j < chunk.Length; j++)
            {
                ref readonly var item = ref items[j];

                // Removed since the last compaction: no entity and no box.
                if (item.Entity == -1 || item.AABB is null || (uint)item.Entity >= (uint)boxes.Length)
                {
                    continue;
                }

                // The closed overlap test, on the copy of the body's box the sweep reads too.
                ref readonly var box = ref boxes[item.Entity];
                if (!box.Overlaps(cell.Min, cell.Max))
                {
                    continue;
                }

                var other = item.Entity;
                if (!colliderPool.Has(other) || !transPool.Has(other))
                {
                    continue;
                }

                ref readonly var collider = ref colliderPool.Get(other);
                if (!GameCollision.CheckCollision(layer, collider.Layer) || other == entity)
                {
                    continue;
                }

                var point = default(Float2);
                var met = collider.ColliderType switch
                {
                    ColliderType.Circle => CollisionHelper.OnCircleIntersection(ray, collider, transPool.Get(other), ref point),
                    ColliderType.Rect => CollisionHelper.OnRectIntersection(ray, collider, transPool.Get(other), ref point),
                    _ => false,
                };
                if (!met)
                {
                    continue;
                }

                var offset = point - entry;
                var d2 = offset.x * offset.x + offset.y * offset.y;
                if (d2 < best)
                {
                    ray.HitPoint = point;
                    best = d2;
                }
            }

            if (best < float.MaxValue)
            {
                ray.Hit = true;
                return true;
            }
        }

        return false;
    }

    // Cuts a long ray to the stretch that crosses the cells any chunk was ever made in, with a cell to spare on each
    // side; false when it crosses none. In the walk's frame, where cell (x, y) covers [x, x + 1) x [y, y + 1).
    private bool ClipToOccupiedCells(ref Float2 start, ref Float2 end)
    {
        if (occupiedX0 > occupiedX1)
        {
            return false;
        }

        double sx = start.x, sy = start.y, dx = (double)end.x - start.x, dy = (double)end.y - start.y;
        double t0 = 0.0, t1 = 1.0;
        if (!Slab(sx, dx, occupiedX0 - 1.0, occupiedX1 + 2.0, ref t0, ref t1)
            || !Slab(sy, dy, occupiedY0 - 1.0, occupiedY1 + 2.0, ref t0, ref t1))
        {
            return false;
        }

        if (t0 > 0.0)
        {
            start = new Float2((float)(sx + dx * t0), (float)(sy + dy * t0));
        }

        if (t1 < 1.0)
        {
            end = new Float2((float)(sx + dx * t1), (float)(sy + dy * t1));
        }

        return true;
    }

    private static bool Slab(double origin, double delta, double lo, double hi, ref double t0, ref double t1)
    {
        if (Math.Abs(delta) < 1e-12)
        {
            return origin >= lo && origin <= hi;
        }

        var a = (lo - origin) / delta;
        var b = (hi - origin) / delta;
        t0 = Math.Max(t0, Math.Min(a, b));
        t1 = Math.Min(t1, Math.Max(a, b));
        return t0 <= t1;
    }

    // An upper bound of the cells the walk lists, in the walk's own shifted frame.
    private static long CellsAlong(Float2 source, Float2 target)
    {
        var dx = Math.Abs(Math.Floor((double)(target.x + WalkShift)) - Math.Floor((double)(source.x + WalkShift)));
        var dy = Math.Abs(Math.Floor((double)(target.y + WalkShift)) - Math.Floor((double)(source.y + WalkShift)));
        return (long)Math.Min(dx + dy + 2, long.MaxValue / 2);
    }

    // The buffers grow to fit the walk, so a long ray is answered instead of overrunning them.
    private void EnsureRayBuffers(long entries)
    {
        if (entries <= chunksBuffer.Length)
        {
            return;
        }

        var size = chunksBuffer.Length;
        while (size < entries)
        {
            size *= 2;
        }

        chunksBuffer = new int[size];
        pointsBuffer = new Float2[size];
    }

    // Minimum and maximum that take the other operand when one is not a number.
    private static float MinOf(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : Math.Min(a, b);

    private static float MaxOf(float a, float b) => float.IsNaN(a) ? b : float.IsNaN(b) ? a : Math.Max(a, b);
}
