namespace GameSystems.Physic2D;

/// <summary>Where a pair the sweep found goes into the frame's pair set.</summary>
internal enum PairPlace : byte
{
    /// <summary>This chunk is the first of the walk to find it: appended without hashing.</summary>
    Here,

    /// <summary>A chunk earlier in the walk finds it too and adds it there.</summary>
    Elsewhere,

    /// <summary>Not known: the pair set's hash drops it if an earlier chunk added it.</summary>
    Hashed,
}
