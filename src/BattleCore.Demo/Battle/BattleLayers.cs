using BroadPhasePhysic2D;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The collision layers and render layers of the sandbox. Monsters push each other, the hero and the boss
/// apart; bullets only trigger on monsters.
/// </summary>
internal static class BattleLayers
{
    public const int Hero = 0;
    public const int Enemy = 1;
    public const int Bullet = 2;
    public const int Boss = 3;

    public static readonly string[] Names = { "Hero", "Enemy", "Bullet", "Boss" };

    /// <summary>Render layer of the boss's scene object ("Boss" in the layer settings).</summary>
    public const int BossRenderLayer = 8;

    public static GameCollision Build(CollisionEvents onBulletHit)
    {
        var table = new GameCollision(Names);
        GameCollision.GetCollisionLayer("Enemy").SetCollision("Enemy").SetCollision("Hero").SetCollision("Boss");
        GameCollision.GetCollisionLayer("Hero").SetCollision("Boss");
        GameCollision.GetCollisionLayer("Bullet").SetTrigger("Enemy").AddEventLayer("Enemy").AddEnterEventListener(onBulletHit);
        return table;
    }
}
