using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo.Battle;

/// <summary>The player's character; it walks its own path unless steered, and fires in a turning spiral.</summary>
internal struct HeroComponent
{
    public float fireTimer;
    public float aim;
    public float walkTime;

    /// <summary>Seconds to the next shock wave that throws the crowd back.</summary>
    public float novaTimer;

    /// <summary>Seconds to the next puff of dust at the hero's feet.</summary>
    public float dustTimer;
}

/// <summary>A monster of the horde: its kind (index into the enemy contents), hit points and walking speed.</summary>
internal struct EnemyComponent
{
    public int kind;
    public int hp;
    public float speed;
}

internal struct BulletComponent
{
    public int damage;

    /// <summary>Monsters it may still pass through after the one it hits.</summary>
    public int pierce;
    public Float2 direction;
}

/// <summary>The boss: walks at the hero and slams when close.</summary>
internal struct BossComponent
{
    public float attackLeft;
    public float cooldown;
}

/// <summary>A tint that fades out: a hit flash (back to instanced drawing after) or a dying body's glow.</summary>
internal struct FlashComponent
{
    public float time;
    public float duration;
    public Color color;

    /// <summary>When the flash ends, go back to the instanced path (a living enemy); otherwise stay tinted.</summary>
    public bool backToInstanced;
}

/// <summary>Circles the entity it follows, placed in that entity's frame through the transform's parent matrix.</summary>
internal struct OrbitComponent
{
    public int center;
    public float angle;
    public float radius;
    public float speed;
}

/// <summary>Per-frame figures of the battle for the HUD and the summary line.</summary>
internal struct BattleFigures
{
    public int kills;
    public int hits;
    public int spawned;
    public int bulletsFired;
    public int pairs;
    public int enemies;
    public Float2 heroPosition;
}
