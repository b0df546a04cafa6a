/*
 * Checks which cues BattleSounds sends for what happens in a battle. Play runs a whole scripted
 * scene without a window and lets BattleSounds listen once a frame, while RecordingSink stores the
 * cues with the frame they came in. The golem test skips Play: it changes a battle's state by hand
 * between calls to Listen, so the cues can be matched to single changes. Runs use a fixed seed,
 * which lets a silent battle be compared with a heard one.
 */
using System.Text.RegularExpressions;
using BattleCore.Demo.Audio;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;

namespace BattleCore.Demo.Tests.Audio;

public sealed partial class BattleSoundsTests
{
    [Fact]
    public void ABattle_IsHeardAsItHappens_OneCuePerKindAFrame_AndPlaysOutTheSameAsASilentOne()
    {
        var sink = new RecordingSink();
        var heard = Play(sink, frames: 900, script: (scene, frame) =>
        {
            // Ended 50 frames before the run stops, so that the game-over cue has time to be
            // heard; the silent run ends at the same frame to keep the two comparable.
            if (frame == 850)
            {
                scene.EndBattle();
            }
        });
        var silent = Play(null, frames: 900, script: (scene, frame) =>
        {
            if (frame == 850)
            {
                scene.EndBattle();
            }
        });

        // Equal hashes show that listening did not change the battle, for instance by drawing from
        // its random numbers.
        Assert.Equal(Hash(silent), Hash(heard));
        var cues = sink.Cues;
        Assert.Contains(cues, c => c.Cue == SoundCue.Shot);
        Assert.Contains(cues, c => c.Cue == SoundCue.Hit);
        Assert.Contains(cues, c => c.Cue == SoundCue.Death);
        Assert.InRange(cues.Count(c => c.Cue == SoundCue.WaveStart), 1, 3);
        Assert.Single(cues, c => c.Cue == SoundCue.GameOver);

        // However many bullets flew in a frame, each kind is sent once in it.
        Assert.Equal(cues.Count, cues.Select(c => (c.Frame, c.Cue)).Distinct().Count());
        Assert.True(cues.Count(c => c.Cue == SoundCue.Shot) < 900);

        // The pitch varies a little from shot to shot, the volume stays within range.
        var pitches = cues.Where(c => c.Cue == SoundCue.Shot).Select(c => c.Pitch).ToArray();
        // More than half of the pitches must differ: of 10 shots, at least 6.
        Assert.True(pitches.Distinct().Count() > pitches.Length / 2, "shots all at one pitch");
        Assert.All(cues, c => Assert.InRange(c.Pitch, 0.85f, 1.15f));
        Assert.All(cues, c => Assert.InRange(c.Volume, 0.5f, 1f));
    }

    [Fact]
    public void ARestartedBattle_StartsFromItsOwnCounters_WithoutABurstOfCues_AndIsHeardAgain()
    {
        var sink = new RecordingSink();
        var restartedAt = -1;
        BattleWorld? first = null;
        Play(sink, frames: 1000, script: (scene, frame) =>
        {
            // Keeps the battle of the first frame, so a different object in scene.Battle later
            // shows that the restart has happened.
            first ??= scene.Battle;
            if (frame == 500)
            {
                scene.EndBattle();
            }
        }, restartWhenOver: true, after: (scene, frame) =>
        {
            // Runs after Listen in the same frame, so restartedAt is the frame in which
            // BattleSounds was first handed the new battle. Counters compared with the old
            // battle's would show up as cues in that frame.
            if (restartedAt < 0 && !ReferenceEquals(first, scene.Battle))
            {
                restartedAt = frame;
            }
        });

        Assert.True(restartedAt > 0, "the battle did not restart");
        Assert.DoesNotContain(sink.Cues, c => c.Frame == restartedAt);
        Assert.Contains(sink.Cues, c => c.Frame > restartedAt && c.Cue == SoundCue.Shot);
    }

    [Fact]
    public void TheGolem_IsHeardArrivingOnce_AndEachSlamOnceWhenItsFistsLand_AndAPickupIsHeard()
    {
        using var battle = new BattleWorld(new BattleSettings { Seed = 3, Autopilot = true });
        var sink = new RecordingSink();
        var sounds = new BattleSounds(sink);
        // Listened to once before the golem exists, so its arrival is a change from a known state.
        // The battle is not stepped in this test; what changes between calls is what the test
        // sets.
        sounds.Listen(battle);

        var golem = battle.Spawn.Boss(new BattleCore.Engine.Mathematics.Float2(3f, 0f));
        // The second call sees the same golem again and must add nothing.
        sounds.Listen(battle);
        sounds.Listen(battle);
        Assert.Equal([SoundCue.GolemArrive], sink.Cues.Select(c => c.Cue));

        // Taken by ref so that the writes below reach the component in the pool, where Listen can
        // see them, and not a local copy.
        ref var boss = ref battle.Entities.GetPool<BossComponent>().Get(golem);
        boss.attackLeft = 0.5f;
        // An attack has begun but the fists have not landed, so no slam is expected yet.
        sounds.Listen(battle);
        boss.slammed = true;
        sounds.Listen(battle);
        sounds.Listen(battle);
        // The flag slammed stays true from here on; a second attack is marked by attackLeft
        // falling to 0 and rising again, and the expected list holds a second slam for it.
        boss.attackLeft = 0f;
        sounds.Listen(battle);
        boss.attackLeft = 0.5f;
        sounds.Listen(battle);
        battle.Score.ItemsTaken += 3;
        sounds.Listen(battle);

        Assert.Equal([SoundCue.GolemArrive, SoundCue.GolemSlam, SoundCue.GolemSlam, SoundCue.Pickup], sink.Cues.Select(c => c.Cue));

        // Three items in one frame: one cue, louder than one item's.
        Assert.True(sink.Cues[^1].Volume > 0.7f);
    }

    /// <summary>
    /// Runs the scene for the given frames and returns its summary. In a frame, script acts first,
    /// then the sounds listen, then after looks at the result. A null sink plays the same battle
    /// with no BattleSounds at all.
    /// </summary>
    private static string Play(RecordingSink? sink, int frames, Action<BattleScene, int> script, bool restartWhenOver = false, Action<BattleScene, int>? after = null)
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 3, Autopilot = true }, new SceneOptions { RestartWhenOver = restartWhenOver });
        var sounds = sink is null ? null : new BattleSounds(sink);
        scene.Setup();
        try
        {
            var frame = 0;
            DemoRun.Frames(scene, backend, frames, s =>
            {
                script(s, frame);
                if (sounds is not null)
                {
                    // Cues of the frame before, as the window listens after each update.
                    sink!.Frame = frame;
                    // Reads s.Battle anew in each frame, because a restart replaces the battle
                    // object.
                    sounds.Listen(s.Battle);
                }

                after?.Invoke(s, frame);
                frame++;
            });
            return scene.Summary();
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>
    /// Cuts the summary down to its hash field, so other text in the summary does not take part in
    /// the comparison.
    /// </summary>
    private static string Hash(string summary) => HashPattern().Match(summary).Value;

    [GeneratedRegex("hash=[0-9a-f]{16}")]
    private static partial Regex HashPattern();

    internal sealed class RecordingSink : ICueSink
    {
        public List<(int Frame, SoundCue Cue, float Pitch, float Volume)> Cues { get; } = new(4096);

        /// <summary>
        /// Must be set before Listen, since Play stamps the cues with it.
        /// </summary>
        public int Frame { get; set; }

        public void Play(SoundCue cue, float pitch, float volume) => Cues.Add((Frame, cue, pitch, volume));
    }
}
