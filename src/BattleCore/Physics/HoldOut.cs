namespace GameSystems.Physic2D;

/// <summary>Why a registered body is kept out of every chunk, or <see cref="None"/>.</summary>
internal enum HoldOut : byte
{
    None,

    /// <summary>A corner of its box is not a finite number: no cell can be named for it.</summary>
    NotFinite,

    /// <summary>Its box covers more cells than the settings allow.</summary>
    TooManyCells,

    /// <summary>Its box reaches beyond the 16-bit cell coordinates, where cell ids wrap.</summary>
    BeyondCellSpace,
}
