using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Desktop;

/// <summary>
/// One sprite instance as the GPU reads it, 48 bytes: the 2 x 2 linear part of its matrix, its origin with the
/// depth and the bounds of its frame's kept texels, and its texture rectangle. A sprite's matrix is a 2D affine transform with a depth, so nothing else
/// of the 4 x 4 is needed; a vertex's own z and the matrix's z and w rows are not drawn.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PackedInstance
{
    public const int Bytes = 48;

    /// <summary>Where the mesh's x axis goes (c0.xy) and where its y axis goes (c1.xy).</summary>
    public Float4 linear;

    /// <summary>The translation (c3.xyz); w the packed <see cref="OpaqueBounds"/> of the frame.</summary>
    public Float4 origin;

    /// <summary>"_MainTex_UV": scale in x, y, offset in z, w.</summary>
    public Float4 uv;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pack(ref PackedInstance into, in Float4x4 m, in Float4 uv, float bounds)
    {
        into.linear = new Float4(m.c0.x, m.c0.y, m.c1.x, m.c1.y);
        into.origin = new Float4(m.c3.x, m.c3.y, m.c3.z, bounds);
        into.uv = uv;
    }
}
