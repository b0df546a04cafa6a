using BattleCore.ArtGen.Art;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen;

/// <summary>Every sheet of the demo battle, in the order they are written.</summary>
public static class ArtCatalog
{
    public static IReadOnlyList<SheetArt> All() =>
    [
        new HeroArt(),
    ];
}
