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

    /// <summary>Contacts a frame each listened layer has room for from the start.</summary>
    public const int ContactsPerLayer = 1024;

    /// <summary>Render layer of the boss's scene object ("Boss" in the layer settings).</summary>
    public const int BossRenderLayer = 8;

    /// <summary>Sets the masks of the table just built from <see cref="Names"/> and subscribes the listeners.</summary>
    public static void Configure(CollisionEvents onBulletHit, CollisionEvents onHeroTouched, CollisionEvents onPickup)
    {
        GameCollision.GetCollisionLayer("Enemy").SetCollision("Enemy").SetCollision("Hero").SetCollision("Boss");
        GameCollision.GetCollisionLayer("Hero").SetCollision("Boss").AddEventLayer("Enemy").AddEventLayer("Boss").AddStayEventListener(onHeroTouched);
        GameCollision.GetCollisionLayer("Bullet").SetTrigger("Enemy").SetTrigger("Boss").AddEventLayer("Enemy").AddEventLayer("Boss")
            .AddEnterEventListener(onBulletHit);
        GameCollision.GetCollisionLayer("Pickup").SetTrigger("Hero").AddEventLayer("Hero").AddEnterEventListener(onPickup);
        GameCollision.GetCollisionLayer("Laser").SetCollision("Enemy").SetCollision("Boss");
        // The crowd's contacts with the hero, the bullets and the items, made room for before the first frame.
        GameCollision.GetCollisionLayer("Hero").ReserveContacts(ContactsPerLayer);
        GameCollision.GetCollisionLayer("Bullet").ReserveContacts(ContactsPerLayer);
        GameCollision.GetCollisionLayer("Pickup").ReserveContacts(ContactsPerLayer);
        GameCollision.GetCollisionLayer("Enemy").ReserveContacts(ContactsPerLayer);
        GameCollision.GetCollisionLayer("Boss").ReserveContacts(ContactsPerLayer);

        // Each pair of layers answered once here, so no frame pays for memoising a pair it meets first.
        for (var a = 0; a < Names.Length; a++)
        {
            for (var b = 0; b < Names.Length; b++)
            {
                GameCollision.CheckCollision(a, b);
                GameCollision.CheckTrigger(a, b);
            }
        }
    }
}
