using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Fixtures;

/// <summary>Brute-force answers for the broadphase and the rays, built from their rules without the chunks.</summary>
public static class BroadphaseOracle
{
    /// <summary>A body as the broadphase should see it: its registered box and what its entries captured.</summary>
    public readonly record struct Body(int Entity, Float2 Min, Float2 Max, int Layer, bool IsStatic);

    /// <summary>Every pair with closed overlapping boxes, meeting layers and not both static; smaller id first.</summary>
    public static HashSet<(int, int)> Pairs(IReadOnlyList<Body> bodies, Func<int, int, bool> layersMeet)
    {
        var pairs = new HashSet<(int, int)>();
        for (var i = 0; i < bodies.Count; i++)
        {
            var a = bodies[i];
            for (var j = i + 1; j < bodies.Count; j++)
            {
                var b = bodies[j];
                if (a.IsStatic && b.IsStatic)
                {
                    continue;
                }

                if (!layersMeet(a.Layer, b.Layer))
                {
                    continue;
                }

                if (a.Max.x < b.Min.x || b.Max.x < a.Min.x || a.Max.y < b.Min.y || b.Max.y < a.Min.y)
                {
                    continue;
                }

                pairs.Add(Ordered(a.Entity, b.Entity));
            }
        }

        return pairs;
    }

    public static (int, int) Ordered(int a, int b) => a < b ? (a, b) : (b, a);

    /// <summary>The ids of the unit cells, counted from the centre, that a closed box touches.</summary>
    public static HashSet<int> Cells(Float2 min, Float2 max, Float2 centre)
    {
        var cells = new HashSet<int>();
        var x0 = (int)MathF.Floor(min.x - centre.x);
        var x1 = (int)MathF.Floor(max.x - centre.x);
        var y0 = (int)MathF.Floor(min.y - centre.y);
        var y1 = (int)MathF.Floor(max.y - centre.y);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                cells.Add((x << 16) | (y & 0xFFFF));
            }
        }

        return cells;
    }

    /// <summary>The box of a collider as the broadphase builds it, worked out independently in double precision.</summary>
    public static (Float2 Min, Float2 Max) BoxOf(in ColliderComponent collider, in TransformComponent transform)
    {
        double sx = collider.Size.x, sy = collider.Size.y, ox = collider.Offset.x, oy = collider.Offset.y;
        double hw = sx, hh = sy;
        if (collider.ColliderType == ColliderType.Rect)
        {
            double angle = transform.isFlipX ? -transform.rotation : transform.rotation;
            double cos = Math.Cos(angle), sin = Math.Sin(angle);
            (ox, oy) = (ox * cos + oy * sin, oy * cos - ox * sin);
            hw = Math.Abs(sx * cos) + Math.Abs(sy * sin);
            hh = Math.Abs(sx * sin) + Math.Abs(sy * cos);
        }

        var cx = transform.position.x + ox;
        var cy = transform.position.y + oy;
        return (new Float2((float)(cx - hw), (float)(cy - hh)), new Float2((float)(cx + hw), (float)(cy + hh)));
    }

    /// <summary>
    /// A ray's answer from the rules alone: along the cells of the walk, the first cell in which the ray meets any
    /// body registered there (searched over all bodies), and in it the meeting nearest that cell's entry point.
    /// </summary>
    public static (bool Hit, Float2 Point) Ray(
        in RayComponent ray,
        int rayEntity,
        int rayLayer,
        IReadOnlyList<Body> bodies,
        Func<int, (ColliderComponent Collider, TransformComponent Transform)?> shapeOf,
        Func<int, int, bool> layersCollide,
        Float2 centre)
    {
        var walk = ray;
        walk.Source = ray.Source - centre;
        var chunks = new int[1 << 16];
        var points = new Float2[1 << 16];
        var length = 0;
        CollisionHelper.RayTrace(walk, ref chunks, ref points, ref length);
        var cellsOf = new Dictionary<int, HashSet<int>>();
        foreach (var body in bodies)
        {
            cellsOf[body.Entity] = Cells(body.Min, body.Max, centre);
        }

        for (var i = 0; i < length - 1; i++)
        {
            var entry = points[i] + centre;
            var exit = points[i + 1] + centre;
            var min = new Float2(Math.Min(entry.x, exit.x), Math.Min(entry.y, exit.y));
            var max = new Float2(Math.Max(entry.x, exit.x), Math.Max(entry.y, exit.y));
            var best = float.MaxValue;
            var bestPoint = default(Float2);
            foreach (var body in bodies)
            {
                if (!cellsOf[body.Entity].Contains(chunks[i]) || body.Entity == rayEntity)
                {
                    continue;
                }

                if (body.Max.x < min.x || body.Min.x > max.x || body.Max.y < min.y || body.Min.y > max.y)
                {
                    continue;
                }

                if (shapeOf(body.Entity) is not var (collider, transform) || !layersCollide(rayLayer, collider.Layer))
                {
                    continue;
                }

                var point = default(Float2);
                var met = collider.ColliderType == ColliderType.Circle
                    ? CollisionHelper.OnCircleIntersection(ray, collider, transform, ref point)
                    : CollisionHelper.OnRectIntersection(ray, collider, transform, ref point);
                var d = point - entry;
                if (met && d.x * d.x + d.y * d.y < best)
                {
                    best = d.x * d.x + d.y * d.y;
                    bestPoint = point;
                }
            }

            if (best < float.MaxValue)
            {
                return (true, bestPoint);
            }
        }

        return (false, default);
    }
}
