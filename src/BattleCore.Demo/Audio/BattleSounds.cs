using BattleCore.Demo.Battle;
using BattleCore.Engine.Ecs;

namespace BattleCore.Demo.Audio;

/// <summary>
/// Turns what happened in the battle since the last frame into cues: it compares the battle's own counters
/// (shots, hits, kills, items, the wave, the golem, the hero's fall) with those of the frame before, and
/// only reads them, so a battle plays out the same with or without sound. However many hits a frame had,
/// a cue goes out once, a little louder for a crowd, at a pitch drawn from its own generator (never the
/// battle's). Allocates nothing per frame. Main thread only.
/// </summary>
internal sealed class BattleSounds(ICueSink sink)
{
    private BattleWorld? _battle;
    private EntityFilter? _bosses;
    private ComponentPool<BossComponent>? _boss;
    private int _shots;
    private int _hits;
    private int _kills;
    private int _items;
    private int _wave;
    private bool _golem;
    private bool _slamming;
    private bool _fallen;
    private uint _random = 0x9E3779B9u;

    /// <summary>Sends the cues of the frame just played; a new battle (a restart) starts from its own counters, silently.</summary>
    public void Listen(BattleWorld battle)
    {
        if (!ReferenceEquals(battle, _battle))
        {
            Follow(battle);
            return;
        }

        var score = battle.Score;
        Counter(SoundCue.Shot, battle.Hero.BulletsFired, ref _shots, 0.06f);
        Counter(SoundCue.Hit, score.Hits + battle.Laser.Hits, ref _hits, 0.12f);
        Counter(SoundCue.Death, score.Kills, ref _kills, 0.1f);
        Counter(SoundCue.Pickup, score.ItemsTaken, ref _items, 0.04f);

        var golem = battle.BossHealth(out _, out _);
        if (golem && !_golem)
        {
            Send(SoundCue.GolemArrive, 1f, 1f);
        }
        else if (score.Wave > _wave)
        {
            Send(SoundCue.WaveStart, 1f, 0.9f);
        }

        _golem = golem;
        _wave = score.Wave;

        var slamming = Slamming();
        if (slamming && !_slamming)
        {
            Send(SoundCue.GolemSlam, Vary(0.05f), 1f);
        }

        _slamming = slamming;

        var fallen = battle.HeroState.dead;
        if (fallen && !_fallen)
        {
            Send(SoundCue.GameOver, 1f, 1f);
        }

        _fallen = fallen;
    }

    private void Follow(BattleWorld battle)
    {
        _battle = battle;
        _bosses = battle.Entities.Filter().With<BossComponent>().Build();
        _boss = battle.Entities.GetPool<BossComponent>();
        _shots = battle.Hero.BulletsFired;
        _hits = battle.Score.Hits + battle.Laser.Hits;
        _kills = battle.Score.Kills;
        _items = battle.Score.ItemsTaken;
        _wave = battle.Score.Wave;
        _golem = battle.BossHealth(out _, out _);
        _slamming = Slamming();
        _fallen = battle.HeroState.dead;
    }

    // The golem's fists have come down and the attack is not over yet.
    private bool Slamming()
    {
        foreach (var e in _bosses!)
        {
            ref readonly var b = ref _boss!.Get(e);
            if (b.slammed && b.attackLeft > 0f)
            {
                return true;
            }
        }

        return false;
    }

    private void Counter(SoundCue cue, int now, ref int before, float spread)
    {
        var count = now - before;
        before = now;
        if (count > 0)
        {
            // Each further event in the same frame adds a little level, up to full.
            Send(cue, Vary(spread), MathF.Min(1f, 0.7f + (0.06f * (count - 1))));
        }
    }

    private void Send(SoundCue cue, float pitch, float volume) => sink.Play(cue, pitch, volume);

    // A pitch within 1 +- spread, from a xorshift of this object's own.
    private float Vary(float spread)
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return 1f + (spread * (((_random >> 8) / (float)(1 << 24) * 2f) - 1f));
    }
}
