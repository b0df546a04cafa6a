using System.Numerics;
using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;

namespace GameSystems.Rendering;

/// <summary>
/// How every draw path places an entity: translation (x, y, -layer x 0.5), then the clockwise turn and the
/// flips (half-turns about y for x, about x for y, applied after the turn), then the size.
/// </summary>
internal static class SpritePlacement
{
    /// <summary>Degrees and back, as every draw path converts; the result is the negated angle up to rounding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ZAngle(float rotation) => rotation * -57.29578f * 0.017453292f;

    /// <summary>The layer negated as an integer, then converted and halved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Depth(int layer) => -layer * 0.5f;

    /// <summary>
    /// Translation x rotation x scale; the linear part is diag(fx, fy, fx fy) x Rz written out, so the
    /// half-turns of the flips are exact signs rather than sines of pi.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4x4 Matrix(in TransformComponent t, Float2 size, int layer) => MatrixAtDepth(t, size, Depth(layer));

    /// <summary><see cref="Matrix"/> with the layer's depth worked out once by the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4x4 MatrixAtDepth(in TransformComponent t, Float2 size, float depth)
    {
        // Most sprites never turn; the sine and cosine of 0 are exact, so skipping them changes no value.
        var (s, c) = t.rotation == 0f ? (0f, 1f) : MathF.SinCos(ZAngle(t.rotation));
        var fx = t.isFlipX ? -1f : 1f;
        var fy = t.isFlipY ? -1f : 1f;
        var sx = size.x * t.scale.x;
        var sy = size.y * t.scale.y;
        return new Float4x4(
            new Float4(fx * c * sx, fy * s * sx, 0f, 0f),
            new Float4(-fx * s * sy, fy * c * sy, 0f, 0f),
            new Float4(0f, 0f, fx * fy, 0f),
            new Float4(t.position.x, t.position.y, depth, 1f));
    }

    /// <summary>The same turn and flips as a quaternion: y half-turn x x half-turn x z turn.</summary>
    public static Quaternion Rotation(in TransformComponent t)
    {
        var (s, c) = MathF.SinCos(ZAngle(t.rotation) * 0.5f);
        var z = new Quaternion(0f, 0f, s, c);
        if (t.isFlipY)
        {
            z = new Quaternion(1f, 0f, 0f, 0f) * z;
        }

        if (t.isFlipX)
        {
            z = new Quaternion(0f, 1f, 0f, 0f) * z;
        }

        return z;
    }
}
