using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GameSystems.Physic2D;

/// <summary>
/// What pair finding knows of a registered body's chunks, so that the chunk that finds a pair can tell whether a
/// chunk earlier in the walk finds it too: the walk places (ranks) of its chunks in cell order, and the layer and
/// mass its entries were made with. Two bodies whose entries all agree are found by every chunk they share.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BodyCells
{
    /// <summary>Most chunks whose ranks are kept; a body in more goes through the pair set's hashing.</summary>
    public const int MaxRanked = 4;

    public int Rank0;
    public int Rank1;
    public int Rank2;
    public int Rank3;

    /// <summary>The layer and mass its entries were made with, while <see cref="Uniform"/>.</summary>
    public int Layer;
    public bool IsStatic;

    /// <summary>Every entry of the body was made with <see cref="Layer"/> and <see cref="IsStatic"/>.</summary>
    public bool Uniform;

    /// <summary>The ranks hold every chunk of the body's list, which covers its whole cell range.</summary>
    public bool Ranked;

    /// <summary>The rank at that place of the body's cell order, 0 to <see cref="MaxRanked"/> - 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int RankAt(int index) => Unsafe.Add(ref Unsafe.AsRef(in Rank0), (int)Math.Min((uint)index, MaxRanked - 1));
}
