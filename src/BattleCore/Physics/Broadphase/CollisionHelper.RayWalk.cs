using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

public partial class CollisionHelper
{
    // Shifts the cell walk into non-negative coordinates.
    private const float WalkShift = 65535.0f;

    /// <summary>
    /// Lists the unit cells, counted from the origin, that the segment from Source to Target crosses, with the
    /// point where it enters each: <paramref name="length"/> = cells + 1 points, the last being the target.
    /// At an exact cell corner the x step comes first. Buffers too short for the walk raise an index error at
    /// the first entry that does not fit; rays from beyond the supported range (-65535 and lower, or not
    /// finite) give the cell counts the arithmetic gives, so an infinite reach raises that error too.
    /// </summary>
    public static void RayTrace(in RayComponent ray, ref int[] chunks, ref Float2[] points, ref int length)
    {
        var shift = new Float2(WalkShift, WalkShift);
        var s = ray.Source + shift;
        var t = ray.Target + shift;
        var d = t - s;
        var cx = WalkCell(MathF.Abs(s.x));
        var cy = WalkCell(MathF.Abs(s.y));

        // Counted in 64 bits so that walks from non-finite points cannot wrap into a short or negative count.
        long count;
        int stepX, stepY;
        float tMaxX, tMaxY;
        var tDeltaX = 1f / MathF.Abs(d.x);
        if (MathF.Abs(d.x) < MathHelper.EPSILON)
        {
            stepX = 0;
            count = 1;
            tMaxX = tDeltaX;
        }
        else
        {
            long endX = WalkCell(MathF.Floor(t.x));
            if (t.x > s.x)
            {
                stepX = 1;
                count = endX - cx + 1;
                tMaxX = (MathF.Floor(s.x) + 1 - s.x) * tDeltaX;
            }
            else
            {
                stepX = -1;
                count = cx - endX + 1;
                tMaxX = (s.x - MathF.Floor(s.x)) * tDeltaX;
            }
        }

        var tDeltaY = 1f / MathF.Abs(d.y);
        if (MathF.Abs(d.y) < MathHelper.EPSILON)
        {
            stepY = 0;
            tMaxY = tDeltaY;
        }
        else
        {
            long endY = WalkCell(MathF.Floor(t.y));
            if (t.y > s.y)
            {
                stepY = 1;
                count += endY - cy;
                tMaxY = (MathF.Floor(s.y) + 1 - s.y) * tDeltaY;
            }
            else
            {
                stepY = -1;
                count += cy - endY;
                tMaxY = (s.y - MathF.Floor(s.y)) * tDeltaY;
            }
        }

        length = (int)Math.Clamp(count + 1, int.MinValue, int.MaxValue);
        var chunkBuffer = chunks;
        var pointBuffer = points;
        var step = 0f;
        for (long i = 0; i < count; i++)
        {
            pointBuffer[i] = s + d * step - shift;
            chunkBuffer[i] = WalkChunkId(cx, cy);
            if (tMaxY < tMaxX)
            {
                step = tMaxY;
                tMaxY += tDeltaY;
                cy += stepY;
            }
            else
            {
                step = tMaxX;
                tMaxX += tDeltaX;
                cx += stepX;
            }
        }

        pointBuffer[length - 1] = t - shift;
    }

    // Truncation towards zero that saturates, with NaN giving 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkCell(float v) => (int)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkChunkId(int cx, int cy) => (((cx + 1) & 0xFFFF) << 16) | ((cy + 1) & 0xFFFF);
}
