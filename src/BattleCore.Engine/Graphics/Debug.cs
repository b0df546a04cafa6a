using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>Overlay line drawing into the frame's <see cref="Graphics.debugLines"/>. Main thread only.</summary>
public static class Debug
{
    /// <summary>Segments of a circle outline drawn by <see cref="DrawWireCircle"/>.</summary>
    public const int CircleSegments = 32;

    /// <summary>Draws a segment between world points, above the sprites, for this frame only.</summary>
    public static void DrawLine(Float3 start, Float3 end, Color color) => Graphics.debugLines.Add(start, end, color);

    /// <summary>Draws a white segment between world points, above the sprites, for this frame only.</summary>
    public static void DrawLine(Float3 start, Float3 end) => DrawLine(start, end, Color.white);

    /// <summary>
    /// The outline of a box's x-y face: <paramref name="size"/> is the full size, <paramref name="eulerDegrees"/>
    /// the rotation in degrees (about z first, then x, then y). A positive z angle turns counterclockwise.
    /// </summary>
    public static void DrawWireBox(Float3 center, Float3 size, Color color, Float3 eulerDegrees)
    {
        const float toRadians = MathF.PI / 180f;
        var r = Float4x4.EulerZXY(eulerDegrees * toRadians);
        var hx = size.x * 0.5f;
        var hy = size.y * 0.5f;
        var a = center + r.MultiplyPoint(new Float3(-hx, -hy, 0));
        var b = center + r.MultiplyPoint(new Float3(hx, -hy, 0));
        var c = center + r.MultiplyPoint(new Float3(hx, hy, 0));
        var d = center + r.MultiplyPoint(new Float3(-hx, hy, 0));
        DrawLine(a, b, color);
        DrawLine(b, c, color);
        DrawLine(c, d, color);
        DrawLine(d, a, color);
    }

    /// <summary>A circle outline of <see cref="CircleSegments"/> segments in the plane with the given normal.</summary>
    public static void DrawWireCircle(Float3 center, Float3 normal, Color color, float radius)
    {
        var (u, v) = PlaneAxes(normal);
        var previous = center + u * radius;
        for (var i = 1; i <= CircleSegments; i++)
        {
            var (s, c) = MathF.SinCos(i * (2f * MathF.PI / CircleSegments));
            var next = center + u * (c * radius) + v * (s * radius);
            DrawLine(previous, next, color);
            previous = next;
        }
    }

    // Two unit axes spanning the plane through the origin with this normal; (x, y) for the z normal.
    private static (Float3 U, Float3 V) PlaneAxes(Float3 normal)
    {
        var len = MathF.Sqrt(normal.x * normal.x + normal.y * normal.y + normal.z * normal.z);
        if (!(len > 0f))
        {
            return (new Float3(1, 0, 0), new Float3(0, 1, 0));
        }

        var n = normal * (1f / len);
        var helper = MathF.Abs(n.x) < 0.9f ? new Float3(1, 0, 0) : new Float3(0, 1, 0);
        var u = Normalize(Cross(Cross(n, helper), n));
        var v = Cross(n, u);
        return (u, v);
    }

    private static Float3 Cross(Float3 a, Float3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    private static Float3 Normalize(Float3 a) => a * (1f / MathF.Sqrt(a.x * a.x + a.y * a.y + a.z * a.z));
}
