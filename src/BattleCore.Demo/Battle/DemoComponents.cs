using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo.Battle;

/// <summary>The player's character: health, the short shield after a hit, and its weapons' timers.</summary>
internal struct HeroComponent
{
    public int hp;
    public int maxHp;

    /// <summary>Seconds left in which hits do not hurt.</summary>
    public float invulnerable;
    public float fireTimer;
    public float aim;
    public float walkTime;

    /// <summary>Seconds to the next shock wave that throws the crowd back.</summary>
    public float novaTimer;

    /// <summary>Seconds to the next puff of dust at the hero's feet.</summary>
    public float dustTimer;

    /// <summary>Seconds into the laser's on-and-off cycle.</summary>
    public float laserClock;
    public float laserAngle;
    public bool dead;
}

/// <summary>A monster of a wave: its kind (index into the enemy contents), hit points and walking speed.</summary>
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
    public int hp;
    public int maxHp;
    public float attackLeft;
    public float cooldown;

    /// <summary>Whether the slam of the current attack has landed yet.</summary>
    public bool slammed;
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

/// <summary>Circles its parent (<c>ParentComponent</c>): the position is in the parent's frame, which <c>MatrixSystem</c> supplies.</summary>
internal struct OrbitComponent
{
    public float angle;
    public float radius;
    public float speed;
}

internal enum PickupKind
{
    Coin,
    Gem,
    Potion,
    Chest,
}

/// <summary>An item on the ground, taken when the hero's body touches it (a trigger, no push).</summary>
internal struct PickupComponent
{
    public PickupKind kind;
}

internal enum BuffKind
{
    /// <summary>Twice the fire rate.</summary>
    Rapid,

    /// <summary>Every shot fans out into three.</summary>
    Spread,
}

/// <summary>A weapon buff; its entity carries a <c>DelayDeleteComponent</c>, so the buff ends when it is deleted.</summary>
internal struct BuffComponent
{
    public BuffKind kind;
}

/// <summary>
/// Ties a follower to the entity it follows for as long as that entity lives: a handle, not an id, because the
/// id of a fallen boss soon belongs to another entity. The follower goes when its target does.
/// </summary>
internal struct TetherComponent
{
    public EntityHandle target;
}

/// <summary>Floats upwards while it lives: a digit of a damage number.</summary>
internal struct RiseComponent
{
    public Float2 velocity;
}
