using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        // Whole columns in and three 16-byte stores out, rather than twelve floats one by one.
        ref var at = ref Unsafe.As<PackedInstance, byte>(ref into);
        Unsafe.WriteUnaligned(ref at, Vector128.Create(Low(m.c0), Low(m.c1)).AsSingle());
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 16), Load(m.c3).WithElement(3, bounds));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, 32), Load(uv));
    }

    // x and y of a column as one 8-byte load.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Low(in Float4 v) => Unsafe.ReadUnaligned<double>(ref Unsafe.As<Float4, byte>(ref Unsafe.AsRef(in v)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Load(in Float4 v) =>
        Unsafe.ReadUnaligned<Vector128<float>>(ref Unsafe.As<Float4, byte>(ref Unsafe.AsRef(in v)));
}
