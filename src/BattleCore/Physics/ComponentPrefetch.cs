using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace GameSystems.Physic2D;

/// <summary>
/// Starts loading an entity's component into cache ahead of use. The physics walks bodies in filter or pair
/// order, which scatters them over storage; fetching a few bodies ahead hides most of that latency.
/// A no-op where the processor has no prefetch instruction.
/// </summary>
internal static class ComponentPrefetch
{
    /// <summary>
    /// Fetches the start of an object without loading anything through the reference: the processor gets a bare
    /// address, so a miss never stalls the caller. A stale address after a collection is harmless to a prefetch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchObject(object? target)
    {
        if (Sse.IsSupported && target is not null)
        {
            Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref target));
        }
    }

    /// <summary>Fetches the value at that place, such as an array element.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch<T>(ref T value)
    {
        if (Sse.IsSupported)
        {
            // Unpinned as well: an address the collector has just moved away from only wastes the fetch.
            Sse.Prefetch0(Unsafe.AsPointer(ref value));
        }
    }
}
