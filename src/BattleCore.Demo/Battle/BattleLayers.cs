using BroadPhasePhysic2D;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The collision layers of the game and who listens to them. Monsters push each other, the hero and the boss
/// apart; bullets trigger on monsters and the boss; items trigger on the hero; the laser's ray meets what
/// its layer collides with.
/// </summary>
internal static class BattleLayers
{
    public const int Hero = 0;
    public const int Enemy = 1;
    public const int Bullet = 2;
    public const int Boss = 3;
    public const int Pickup = 4;
    public const int Laser = 5;

    public static readonly string[] Names = { "Hero", "Enemy", "Bullet", "Boss", "Pickup", "Laser" };

    /// <summary>Render layer of the boss's scene object ("Boss" in the layer settings).</summary>
    public const int BossRenderLayer = 8;

    /// <summary>Builds the table (it becomes <see cref="GameCollision.Instance"/>) and subscribes the listeners.</summary>
    public static GameCollision Build(CollisionEvents onBulletHit, CollisionEvents onHeroTouched, CollisionEvents onPickup)
    {
        var table = new GameCollision(Names);
        GameCollision.GetCollisionLayer("Enemy").SetCollision("Enemy").SetCollision("Hero").SetCollision("Boss");
        GameCollision.GetCollisionLayer("Hero").SetCollision("Boss").AddEventLayer("Enemy").AddEventLayer("Boss").AddStayEventListener(onHeroTouched);
        GameCollision.GetCollisionLayer("Bullet").SetTrigger("Enemy").SetTrigger("Boss").AddEventLayer("Enemy").AddEventLayer("Boss")
            .AddEnterEventListener(onBulletHit);
        GameCollision.GetCollisionLayer("Pickup").SetTrigger("Hero").AddEventLayer("Hero").AddEnterEventListener(onPickup);
        GameCollision.GetCollisionLayer("Laser").SetCollision("Enemy").SetCollision("Boss");
        return table;
    }
}
