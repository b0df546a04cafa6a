using BattleCore.Engine.Ecs;
using GameComponents.Common;

namespace BattleCore.Demo.Battle;

/// <summary>
/// A 64-bit fingerprint (FNV-1a) of the battle's state: the figures, the hero, and every body's id and exact
/// position bits in the filter's order. Two runs agree on it only if they played the same battle.
/// </summary>
internal static class BattleHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(BattleWorld battle, long frames)
    {
        var h = Offset;
        var s = battle.Score;
        Add(ref h, frames);
        Add(ref h, s.Score);
        Add(ref h, s.Kills);
        Add(ref h, s.Hits);
        Add(ref h, s.Wave);
        Add(ref h, s.ItemsTaken);
        Add(ref h, s.Wounds);
        Add(ref h, battle.Waves.Spawned);
        Add(ref h, battle.Hero.BulletsFired);
        Add(ref h, battle.Entities.AliveCount);
        Add(ref h, battle.HeroState.hp);
        var transforms = battle.Entities.GetPool<TransformComponent>();
        foreach (var e in battle.Bodies)
        {
            ref readonly var t = ref transforms.Get(e);
            Add(ref h, e);
            Add(ref h, BitConverter.SingleToInt32Bits(t.position.x));
            Add(ref h, BitConverter.SingleToInt32Bits(t.position.y));
        }

        return h;
    }

    private static void Add(ref ulong h, long value)
    {
        for (var i = 0; i < 8; i++, value >>= 8)
        {
            h = (h ^ (byte)value) * Prime;
        }
    }
}
