using BattleCore.Engine.Services;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // By entity: the ranks of its chunks and the values its entries were made with, for pair finding.
    private BodyCells[] bodyCells = new BodyCells[512];

    // By entity: why its registration is kept out of every chunk, if it is.
    private HoldOut[] holdOuts = new HoldOut[512];

    // Whether the chunks can hold the box: finite, within the 16-bit cell coordinates, and not over the cell limit.
    private HoldOut CheckBox(AABB box, float centreX, float centreY, out double cellCount)
    {
        cellCount = 0;
        if (!IsFinite(box))
        {
            return HoldOut.NotFinite;
        }

        var x0 = MathF.Floor((box.Min.x - centreX) / BroadphaseHelper.ChunkSize);
        var x1 = MathF.Floor((box.Max.x - centreX) / BroadphaseHelper.ChunkSize);
        var y0 = MathF.Floor((box.Min.y - centreY) / BroadphaseHelper.ChunkSize);
        var y1 = MathF.Floor((box.Max.y - centreY) / BroadphaseHelper.ChunkSize);
        if (!(x0 >= short.MinValue && y0 >= short.MinValue && x1 <= short.MaxValue && y1 <= short.MaxValue))
        {
            return HoldOut.BeyondCellSpace;
        }

        cellCount = Math.Max(0.0, (double)x1 - x0 + 1) * Math.Max(0.0, (double)y1 - y0 + 1);
        return cellCount > settings.MaxCellsPerBody ? HoldOut.TooManyCells : HoldOut.None;
    }

    // Takes the body out of every chunk until its box fits again; says so once when it starts.
    private void HoldOutBody(
        int entity, ref BroadphaseRefComponent reference, HoldOut why, double cellCount, in ColliderComponent collider, in TransformComponent transform)
    {
        var chunks = reference.Chunks!;
        for (var i = 0; i < chunks.Count; i++)
        {
            BroadphaseHelper.RemoveFormChunk(chunks[i], entity);
        }

        chunks.Clear();
        var was = entity < holdOuts.Length ? holdOuts[entity] : HoldOut.None;
        RememberRange(entity, default, why);
        if (was != HoldOut.None)
        {
            return;
        }

        var box = reference.AABB!;
        var size = collider.Size;
        var at = transform.position;
        Log.Warning(why switch
        {
            HoldOut.NotFinite => FormattableString.Invariant(
                $"Physic2DSystem: entity {entity} has a box that is not finite ({box}; collider size {size}, position {at}); it is kept out of the chunks until its numbers are finite again."),
            HoldOut.TooManyCells => FormattableString.Invariant(
                $"Physic2DSystem: entity {entity} of collider size {size} covers {cellCount} cells, more than Physic2DSettings.MaxCellsPerBody ({settings.MaxCellsPerBody}); it is kept out of the chunks while it is that large."),
            _ => FormattableString.Invariant(
                $"Physic2DSystem: entity {entity} of collider size {size} at {at} reaches more than 32768 cells from the centre of BroadphaseHelper.WorldBounds, where cell ids wrap; it is kept out of the chunks while it does."),
        });
    }

    // Called once the body's chunk list is final for the frame: the ranks pair finding reads.
    private void RecordCells(int entity, List<SAPChunk> chunks, in CellRange range)
    {
        ref var cells = ref bodyCells[entity];
        var count = chunks.Count;
        cells.Ranked = range.Known && count <= BodyCells.MaxRanked && count == (range.X1 - range.X0 + 1) * (range.Y1 - range.Y0 + 1);
        bodyBoxes[entity].Ordered = cells.Ranked && cells.Uniform;
        if (cells.Ranked)
        {
            cells.Rank0 = count > 0 ? chunks[0].Rank : 0;
            cells.Rank1 = count > 1 ? chunks[1].Rank : 0;
            cells.Rank2 = count > 2 ? chunks[2].Rank : 0;
            cells.Rank3 = count > 3 ? chunks[3].Rank : 0;
        }
    }

    private void RememberRange(int entity, in CellRange range, HoldOut holdOut)
    {
        if (entity >= bodyBoxes.Length)
        {
            // Every id the world has handed out at once, as a battle's first frame registers its whole crowd;
            // doubling only for ids beyond.
            var size = Math.Max(Math.Max(entity + 1, transPool.World.EntityCapacity), bodyBoxes.Length * 2);
            Array.Resize(ref holdOuts, size);
            Array.Resize(ref bodyBoxes, size);
            Array.Resize(ref bodyCells, size);
        }

        bodyBoxes[entity].Range = range;
        holdOuts[entity] = holdOut;
    }
}
