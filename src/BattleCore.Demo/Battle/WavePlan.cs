using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo.Battle;

/// <summary>
/// What one wave brings: groups of monsters, each of one kind, arriving one after another from a side of the
/// hero, and on every few waves the golem. Made from the battle's seed and the wave's number alone, with a
/// generator of its own, so it can be made on a worker thread and comes out the same wherever it is made.
/// </summary>
internal sealed class WavePlan
{
    private WavePlan(int wave, Group[] groups, bool boss)
    {
        Wave = wave;
        Groups = groups;
        Boss = boss;
    }

    public int Wave { get; }

    public Group[] Groups { get; }

    public bool Boss { get; }

    public int Enemies
    {
        get
        {
            var n = 0;
            foreach (var g in Groups)
            {
                n += g.Count;
            }

            return n;
        }
    }

    public static WavePlan Make(uint seed, int wave, BattleSettings settings)
    {
        var random = new XorShift32(Mix(seed, (uint)wave));
        var boss = settings.BossEvery > 0 && wave % settings.BossEvery == 0;
        var total = settings.FirstWave + (wave - 1) * settings.WaveGrowth;
        if (boss)
        {
            total /= 2;
        }

        var groups = new List<Group>();
        var delay = 0f;
        while (total > 0)
        {
            // Early waves bring slimes; bats and skeletons join as the waves grow.
            var kinds = wave < 2 ? 1u : wave < 4 ? 2u : 3u;
            var kind = (int)random.NextUInt(kinds);
            var count = Math.Min(total, 3 + (int)random.NextUInt((uint)Math.Min(24, 3 + wave * 2)));
            groups.Add(new Group(delay, kind, count, (float)random.NextDouble() * MathF.PI * 2f));
            total -= count;
            delay += settings.GroupInterval;
        }

        return new WavePlan(wave, groups.ToArray(), boss);
    }

    // A wave's own stream: neighbouring waves and seeds start far apart, and never at 0 (which xorshift keeps).
    private static uint Mix(uint seed, uint wave)
    {
        var h = seed * 0x9E3779B1u ^ (wave + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0xC2B2AE3Du;
        h ^= h >> 13;
        return h == 0 ? 1u : h;
    }

    /// <summary><paramref name="Count"/> monsters of <paramref name="Kind"/>, <paramref name="Delay"/> seconds into the wave, from <paramref name="Angle"/>.</summary>
    public readonly record struct Group(float Delay, int Kind, int Count, float Angle);
}
