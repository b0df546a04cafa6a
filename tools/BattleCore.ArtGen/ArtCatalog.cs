/*
 * Gathers one instance of each listed art class, so callers can handle characters, bullets,
 * pick-ups and effects alike as SheetArt.
 */
using BattleCore.ArtGen.Art;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen;

/// <summary>Every sheet of the demo battle, in the order they are written.</summary>
public static class ArtCatalog
{
    /// <summary>
    /// Builds new objects on each call; a caller that needs the same instances again must keep the
    /// list.
    /// </summary>
    public static IReadOnlyList<SheetArt> All() =>
    [
        new HeroArt(),
        new SlimeArt(),
        new BatArt(),
        new SkeletonArt(),
        new GolemArt(),
        new BoltBulletArt(),
        new FireBulletArt(),
        new OrbBulletArt(),
        new StarBulletArt(),
        new CoinArt(),
        new PotionArt(),
        new GemArt(),
        new ChestArt(),
        new HitSparkArt(),
        new SlashArt(),
        new ExplosionArt(),
        new MagicCircleArt(),
        new ScorchArt(),
        new GroundTileArt(),
        new WispArt(),
        new ShieldAuraArt(),
        new OrbitBladeArt(),
        new DustTrailArt(),
        new DigitsArt(),
    ];
}
