/*
 * Loads the battle's sprite contents into a registry and keeps the integer index of each, so that
 * other code can refer to a content by number instead of by name. The constructor does the loading
 * and every name lookup once; afterwards the indices stay fixed in get-only properties. The static
 * helpers go the other way, from an index to its content or to a clip number, through the shared
 * FrameContentMgr.Instance. The registry given to the constructor must therefore number its
 * contents as that instance does.
 */
using GameContent;

namespace BattleCore.Demo.Battle;

/// <summary>The frame contents the game uses, loaded by name, with their registry indices and clip numbers.</summary>
internal sealed class BattleContent
{
    public BattleContent(FrameContentMgr registry)
    {
        // Comes before the lookups, which ask the registry by name for what this call loads.
        registry.LoadSpriteContent(Names);
        Hero = Index(registry, "Hero");
        Slime = Index(registry, "Slime");
        Bat = Index(registry, "Bat");
        Skeleton = Index(registry, "Skeleton");
        Golem = Index(registry, "Golem");
        Ground = Index(registry, "GroundTiles");
        // The position here is the gun's number: 0 fires FireBullet, 3 fires BoltBullet.
        Bullets = new[] { Index(registry, "FireBullet"), Index(registry, "StarBullet"), Index(registry, "OrbBullet"), Index(registry, "BoltBullet") };
        HitSpark = Index(registry, "HitSpark");
        Explosion = Index(registry, "Explosion");
        Coin = Index(registry, "Coin");
        Gem = Index(registry, "Gem");
        Scorch = Index(registry, "Scorch");
        ShieldAura = Index(registry, "ShieldAura");
        Wisp = Index(registry, "Wisp");
        MagicCircle = Index(registry, "MagicCircle");
        OrbitBlade = Index(registry, "OrbitBlade");
        Dust = Index(registry, "DustTrail");
        Potion = Index(registry, "Potion");
        Chest = Index(registry, "Chest");
        Digits = Index(registry, "Digits");
        Slash = Index(registry, "Slash");
        // Copies indices read above, so it has to follow them. The golem is left out, which keeps
        // the kinds at 0 to 2.
        Enemies = new[] { Slime, Bat, Skeleton };
        // Parallel to Names: Names[4] is "Golem", so All[4] equals Golem.
        All = new int[Names.Length];
        for (var i = 0; i < Names.Length; i++)
        {
            All[i] = Index(registry, Names[i]);
        }
    }

    /// <summary>
    /// A name used in a lookup above belongs here too, since only this list is passed for loading.
    /// </summary>
    public static string[] Names { get; } =
    {
        "Hero", "Slime", "Bat", "Skeleton", "Golem", "GroundTiles", "FireBullet", "StarBullet", "OrbBullet", "BoltBullet",
        "HitSpark", "Explosion", "Coin", "Gem", "Scorch", "ShieldAura", "Wisp", "MagicCircle", "OrbitBlade", "DustTrail",
        "Potion", "Chest", "Digits", "Slash",
    };

    public int Hero { get; }

    public int Slime { get; }

    public int Bat { get; }

    public int Skeleton { get; }

    public int Golem { get; }

    public int Ground { get; }

    /// <summary>One bullet content per gun.</summary>
    public int[] Bullets { get; }

    public int HitSpark { get; }

    public int Explosion { get; }

    public int Coin { get; }

    public int Gem { get; }

    public int Scorch { get; }

    public int ShieldAura { get; }

    public int Wisp { get; }

    public int MagicCircle { get; }

    public int OrbitBlade { get; }

    public int Dust { get; }

    public int Potion { get; }

    public int Chest { get; }

    /// <summary>Ten one-frame clips, "0" to "9", in that order.</summary>
    public int Digits { get; }

    public int Slash { get; }

    /// <summary>Every content of <see cref="Names"/>, in that order.</summary>
    public int[] All { get; }

    /// <summary>Enemy kinds by number: slime, bat, skeleton.</summary>
    public int[] Enemies { get; }

    public static FrameContent Of(int index) => FrameContentMgr.Instance.GetFrameConent(index);

    /// <summary>The clip number of <paramref name="clip"/> in content <paramref name="index"/>; 0 when there is none.</summary>
    public static int Clip(int index, string clip) => Of(index).GetAnimStateByName(clip);

    private static int Index(FrameContentMgr registry, string name)
    {
        // Stays 0 if the registry leaves the ref argument unwritten.
        var index = 0;
        registry.GetFrameConent(name, ref index);
        return index;
    }
}
