/*
 * Plays the demo battle without a window and checks what comes of it, in two ways. Some tests run
 * the whole program through DemoRun.Program and read numbers out of the printed summary with Hash
 * and Figure. Others build a BattleScene over a HeadlessBackend, call Setup, reach into the
 * battle's component pools to arrange a situation, and step it with DemoRun.Frames before looking
 * at the pools again. Setup has to come before the battle is touched, and the finally block
 * disposes the scene while the backend is still alive. The best score test swaps the process-wide
 * preferences store and has to put it back.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Platform.Desktop.Preferences;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Demo.Tests;

public class BattleTests
{
    /// <summary>
    /// Cuts the 16 hex digits out of the summary. A comma or the end must follow them, so a longer
    /// run of digits does not match.
    /// </summary>
    private static string Hash(string summary) => Regex.Match(summary, "hash=([0-9a-f]{16})(,|$)").Groups[1].Value;

    /// <summary>
    /// Reads the whole number printed after a name, as 12 from "kills 12". The first match in the
    /// summary counts, and the name goes into the pattern unescaped. A name that is missing leaves
    /// nothing to parse, so int.Parse throws and the test fails.
    /// </summary>
    private static int Figure(string summary, string name) =>
        int.Parse(Regex.Match(summary, $@"\b{name} (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs the program and hands back its standard output. A non-zero exit code fails the test at
    /// once, with the error text as the message, so callers can take the output as a finished run.
    /// </summary>
    private static string Headless(params string[] args)
    {
        var (code, output, error) = DemoRun.Program(args);
        Assert.True(code == 0, error);
        return output;
    }

    [Fact]
    public void AFixedStepRun_PrintsOneLineWithAHash_ThatTheSameSeedRepeatsAndAnotherSeedChanges()
    {
        var first = Headless("--headless", "--frames", "900", "--seed", "7", "--fixed-step", "60");
        var again = Headless("--headless", "--frames", "900", "--seed", "7", "--fixed-step", "60");
        var other = Headless("--headless", "--frames", "900", "--seed", "8", "--fixed-step", "60");

        Assert.DoesNotContain('\n', first);
        Assert.StartsWith("frames 900, seed 7, ", first);
        // Timings and memory figures differ from run to run, so only their shape is matched. The
        // hash is the part that is compared by value.
        Assert.Matches("bytes per warm frame \\d+, gen0 \\d+, hash=[0-9a-f]{16}, ", first);
        Assert.Matches("ms per frame, warm update \\d+\\.\\d\\d ms \\(physics \\d+\\.\\d\\d\\) from frame 120, frame ms p50 ", first);
        Assert.Equal(Hash(first), Hash(again));
        Assert.NotEqual(Hash(first), Hash(other));
    }

    [Fact]
    public void ARunEndingBeforeTheWarmFrames_SaysItHasNoWarmUpdate()
    {
        // 60 frames end before frame 120, where the warm measurement begins, so there is nothing
        // to average and the summary has to say "none".
        var summary = Headless("--headless", "--frames", "60", "--seed", "1", "--fixed-step", "60");

        Assert.Contains(", warm update none before frame 120, ", summary);
    }

    // The help says so: the generator starts alike for seeds 0 and 1, the wave plans do not.
    [Fact]
    public void SeedZero_IsABattleOfItsOwn()
    {
        var zero = Headless("--headless", "--frames", "900", "--seed", "0", "--fixed-step", "60");
        var one = Headless("--headless", "--frames", "900", "--seed", "1", "--fixed-step", "60");

        Assert.NotEqual(Hash(zero), Hash(one));
    }

    [Fact]
    public void AStressRun_KeepsItsCrowd_AndPrintsFrameTimePercentiles()
    {
        var summary = Headless("--headless", "--stress", "1500", "--frames", "200");

        // The crowd may be up to 40 short of the 1500 asked for when the run ends, but it may not
        // exceed it.
        Assert.InRange(Figure(summary, "enemies"), 1460, 1500);
        // A stress run keeps a standing crowd in place of waves, so the wave number stays 0.
        Assert.Equal(0, Figure(summary, "wave"));
        Assert.Matches(", frame ms p50 [0-9.]+, p90 [0-9.]+, p99 [0-9.]+, max [0-9.]+$", summary);
    }

    [Fact]
    public void Waves_GrowAndBringTheBoss_AndTheHeroFightsThem()
    {
        var settings = new BattleSettings();
        // Plans are made directly here, without a battle: the second argument is the wave number.
        // Wave 4 must be larger than wave 1 and still have no boss, so the default BossEvery may
        // not make wave 4 a boss wave.
        Assert.True(WavePlan.Make(1, 4, settings).Enemies > WavePlan.Make(1, 1, settings).Enemies);
        Assert.False(WavePlan.Make(1, 4, settings).Boss);
        Assert.True(WavePlan.Make(1, settings.BossEvery, settings).Boss);
        // Two plans made from the same arguments must have equal groups, otherwise the same seed
        // could not repeat a battle.
        Assert.Equal(WavePlan.Make(5, 3, settings).Groups, WavePlan.Make(5, 3, settings).Groups);

        var summary = Headless("--headless", "--frames", "2400", "--seed", "2");

        Assert.True(Figure(summary, "wave") >= 3, summary);
        Assert.True(Figure(summary, "kills") > 20, summary);
        // A kill takes at least one hit, so kills can equal hits but not exceed them.
        Assert.True(Figure(summary, "hits") >= Figure(summary, "kills"), summary);
        Assert.True(Figure(summary, "laser hits") > 0, summary);
        // Reaching wave 3 means two waves have gone before: FirstWave monsters, then FirstWave +
        // WaveGrowth. Their sum is the lower bound; what wave 3 itself has brought comes on top.
        Assert.True(Figure(summary, "spawned") >= settings.FirstWave * 2 + settings.WaveGrowth, summary);
    }

    [Fact]
    public void AHitHurtsOnce_TheShieldHolds_ThenTheHeroFalls_AndANewBattleBegins()
    {
        using var backend = new HeadlessBackend();
        // Three health points make the fall quick to reach, one point for each stretch of frames
        // below, and RestartWhenOver lets the scene begin the second battle by itself.
        var scene = new BattleScene(new BattleSettings { Seed = 4, HeroHealth = 3 }, new SceneOptions { RestartWhenOver = true });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            var hero = battle.HeroEntity;
            var heroAt = battle.Entities.GetPool<TransformComponent>().Get(hero).position;

            // A skeleton held against a hero who stands still: it touches every frame.
            var enemy = battle.Spawn.Enemy(2, heroAt + new Float2(0.3f, 0f));
            // Far more health than the hero's weapons can take away in this test, so the monster
            // lives long enough to land the three hits.
            battle.Entities.GetPool<EnemyComponent>().Get(enemy).hp = 1000;
            var transforms = battle.Entities.GetPool<TransformComponent>();
            // Handed to DemoRun.Frames to put the monster back beside the hero as the frames go
            // by, whatever moved it. A restart gives the scene another battle, and the monster can
            // be gone, so both are checked before its transform is touched.
            void Lean(BattleScene s)
            {
                if (s.Battle == battle && transforms.Has(enemy))
                {
                    transforms.Get(enemy).position = transforms.Get(hero).position + new Float2(0.3f, 0f);
                }
            }

            DemoRun.Frames(scene, backend, 20, Lean);
            // Contact lasts through the 20 frames but costs one point, 3 to 2, because the first
            // hit starts a spell of invulnerability that is still running here.
            Assert.Equal(2, scene.Battle.HeroState.hp);
            Assert.True(scene.Battle.HeroState.invulnerable > 0f);

            DemoRun.Frames(scene, backend, 50, Lean);
            // After 70 frames in all the first spell has run out and one more hit has landed, 2 to
            // 1. A change to the length of the invulnerability has to be weighed against these
            // frame counts.
            Assert.Equal(1, scene.Battle.HeroState.hp);

            DemoRun.Frames(scene, backend, 70, Lean);
            Assert.True(scene.Battle.HeroState.dead);
            // The fallen hero keeps its entity but is marked with RigBodyDisableComponent; the
            // mark is looked up by the id taken at the start.
            Assert.True(scene.Battle.Entities.GetPool<RigBodyDisableComponent>().Has(hero));

            // Game over shows after a moment; the autopilot's run starts a new battle a few seconds later.
            DemoRun.Frames(scene, backend, 90);
            Assert.True(scene.Over);
            DemoRun.Frames(scene, backend, 200);
            // The scene's battle is read anew because the restart replaced it; the local variable
            // still refers to the one that was lost.
            Assert.False(scene.Battle.HeroState.dead);
            Assert.Contains("battles 2, ", scene.Summary());
        }
        finally
        {
            scene.Dispose();
        }
    }

    // Short waves with the golem on the second, so that without the stop a late wave, its groups and the golem
    // would all come within the few seconds watched.
    [Theory]
    [InlineData(0)]
    [InlineData(1500)]
    public void AfterTheHeroFalls_NothingMoreIsSpawned(int stress)
    {
        using var backend = new HeadlessBackend();
        var settings = new BattleSettings { Seed = 5, WaveTime = 1f, WaveRest = 0.1f, GroupInterval = 0.3f, BossEvery = 2, Stress = stress, SpawnPerFrame = 5 };
        var scene = new BattleScene(settings, new SceneOptions());
        scene.Setup();
        try
        {
            // Wave 1 under way, some of its groups still on their way.
            DemoRun.Frames(scene, backend, 50);
            // 50 frames at 60 a second are about 0.83 s, less than the 1 s wave time, so wave 1 is
            // still on. A stress run has no waves and skips this check.
            Assert.True(stress > 0 || scene.Battle.Score.Wave == 1, scene.Summary());
            scene.EndBattle();
            // Taken right after the battle is ended and before another frame runs, so a spawn in
            // the very next frame would already show as a difference.
            var (wave, spawned) = (scene.Battle.Score.Wave, scene.Battle.Waves.Spawned);

            // 600 frames are 10 s, room for about nine waves of 1 s with 0.1 s rest, and so for
            // several golems if spawning went on.
            DemoRun.Frames(scene, backend, 600);

            Assert.True(scene.Over);
            Assert.Equal((wave, spawned), (scene.Battle.Score.Wave, scene.Battle.Waves.Spawned));
            Assert.False(scene.Battle.BossHealth(out _, out _), "a golem came after the game was over");
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void AWave_IsNewsInTheEventWorld_ThatGoesAfterAWhile()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 5 });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            // Before the first frame no wave has started, so there is no news yet.
            Assert.False(battle.News.Latest(out _, out _));

            DemoRun.Frames(scene, backend, 60);
            Assert.True(battle.News.Latest(out var news, out _));
            Assert.Equal((NewsKind.WaveStarted, 1), (news.kind, news.value));
            // The news must not be stored among the battle's own entities. They live in a separate
            // world, which BattleNews reads for Latest.
            Assert.Equal(0, battle.Entities.GetPool<NewsComponent>().Count);

            // Life is in seconds and a frame is a sixtieth of one, so this waits out a whole life
            // plus 5 frames. The wave's news already has some age by now, and no later news may
            // arrive in the meantime.
            DemoRun.Frames(scene, backend, (int)(BattleNews.Life * 60) + 5);
            Assert.False(battle.News.Latest(out _, out _));
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void Items_AreTakenByWalkingOverThem_APotionHeals_AChestBuffsForAWhile()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 5, BuffTime = 1f });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            var heroAt = battle.Entities.GetPool<TransformComponent>().Get(battle.HeroEntity).position;
            // Lowered so that healing has room to show: the potion gives 3 points, and 4 becomes
            // 7.
            battle.HeroState.hp = 4;
            var potion = battle.Spawn.Item(PickupKind.Potion, heroAt);
            // Laid 0.1 beside the hero, close enough to be picked up without moving. The potion
            // lies right on the hero's position.
            battle.Spawn.Item(PickupKind.Chest, heroAt + new Float2(0.1f, 0f));
            // Built once before the pickup and counted twice later; its count follows the entities
            // as the buff comes and goes.
            var buffs = battle.Entities.Filter().With<BuffComponent>().Build();

            DemoRun.Frames(scene, backend, 3);

            Assert.Equal(7, battle.HeroState.hp);
            Assert.False(battle.Entities.GetPool<PickupComponent>().Has(potion));
            Assert.Equal(2, battle.Score.ItemsTaken);
            Assert.Equal(1, buffs.Count);

            // With the 3 frames before, 73 frames or about 1.2 s have passed, beyond the BuffTime
            // of 1 s.
            DemoRun.Frames(scene, backend, 70);
            Assert.Equal(0, buffs.Count);
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void TheLaser_StopsAtTheFirstMonsterOnItsWay_AndTheBeamEndsThere()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 6 });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            var transforms = battle.Entities.GetPool<TransformComponent>();
            // A quarter turn has to aim the laser along positive x, where both monsters are
            // placed.
            battle.HeroState.laserAngle = MathF.PI * 0.5f;
            // The ray starts 0.2 above the hero's position, so the monsters are lined up with this
            // point and not with the hero.
            var source = transforms.Get(battle.HeroEntity).position + new Float2(0f, 0.2f);
            var near = battle.Spawn.Enemy(2, source + new Float2(2f, 0f));
            var far = battle.Spawn.Enemy(2, source + new Float2(4f, 0f));
            foreach (var e in new[] { near, far })
            {
                // With no speed and plenty of health both monsters stay where they were put, and
                // the near one cannot die and let the ray through to the far one.
                battle.Entities.GetPool<EnemyComponent>().Get(e).speed = 0f;
                battle.Entities.GetPool<EnemyComponent>().Get(e).hp = 1000;
            }

            DemoRun.Frames(scene, backend, 2);

            ref readonly var ray = ref battle.Entities.GetPool<RayComponent>().Get(battle.Hero.LaserRay.Id);
            Assert.True(ray.Hit);
            var nearAt = transforms.Get(near).position;
            // The ray meets the side of the body facing the hero, so the hit lies up to 0.4 short
            // of the monster's centre.
            Assert.InRange(ray.HitPoint.x, nearAt.x - 0.4f, nearAt.x);
            ref readonly var beam = ref transforms.Get(battle.Hero.LaserBeam.Id);
            // The range fits the middle of a beam that ends at the near monster: a hit 1.6 to 2
            // away puts it at 0.8 to 1. A beam reaching the far one would have its middle at about
            // 1.8 to 2.
            Assert.InRange(beam.position.x, source.x + 0.6f, source.x + 1.2f);
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void AFollower_GoesWithItsTarget_AndNeverFollowsTheEntityThatGetsItsId()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 7 });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            var world = battle.Entities;
            var target = battle.Spawn.Enemy(0, new Float2(3f, 3f));
            var follower = battle.Spawn.Follower(battle.Content.MagicCircle, target, default);
            // A handle is kept beside the plain id because ids are used again, as this test
            // forces, and a bare id could not tell the old follower from a newcomer.
            var followerHandle = world.GetHandle(follower);
            DemoRun.Frames(scene, backend, 2);
            Assert.Equal(3f, world.GetPool<TransformComponent>().Get(follower).position.x, 3);

            // Marks the target for removal; the next frame carries it out, which frees its id.
            world.GetPool<DirtyComponent>().Add(target).autoDelete = true;
            DemoRun.Frames(scene, backend, 1);
            var reused = -1;
            // Freed ids are handed out again, though not necessarily this one first, so entities
            // are made until it returns. The bound ends the loop if it does not, and the assertion
            // after it then fails.
            for (var i = 0; i < 20_000 && reused != target; i++)
            {
                reused = world.NewEntity();
            }

            Assert.Equal(target, reused);
            // The newcomer stands far from the old target, with the same id. A follower that went
            // by the id alone would now attach itself to it.
            world.GetPool<TransformComponent>().Add(reused).position = new Float2(-4f, -4f);
            DemoRun.Frames(scene, backend, 3);

            Assert.False(followerHandle.IsAlive);
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void Blades_FollowTheHero_ThroughTheParentMatrix()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 6 });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            DemoRun.Frames(scene, backend, 30);

            var transforms = battle.Entities.GetPool<TransformComponent>();
            var heroAt = transforms.Get(battle.HeroEntity).position;
            var blades = battle.Entities.Filter().With<OrbitComponent>().With<ParentComponent>().Build();
            // The default settings give the hero six blades. The count also keeps the loop below
            // from passing with nothing to look at.
            Assert.Equal(6, blades.Count);
            foreach (var e in blades)
            {
                ref readonly var t = ref transforms.Get(e);
                Assert.True(t.useMatrix);
                // Column c3 holds the translation of the matrix. It must be the hero's own place,
                // to four decimals, for each blade, so a blade's offset from the hero is not part
                // of it.
                Assert.Equal(heroAt.x, t.matrix.c3.x, 4);
                Assert.Equal(heroAt.y, t.matrix.c3.y, 4);
            }
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void TheBestScore_IsKeptInThePlayerPreferences_AndReadBackAfterARestart()
    {
        using var temp = new DemoRun.TempFolder();
        var previous = BattleCore.Engine.Services.HostServices.Preferences;
        // Declared after the folder, so it is disposed first and the database is closed before its
        // folder is removed.
        using var store = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = temp.Path });
        BattleCore.Engine.Services.HostServices.Preferences = store;
        try
        {
            // BestScore holds on to the value it has read, so it has to be reloaded after the
            // store is swapped or it would still show the score from the previous one.
            BestScore.Reload();
            Assert.Equal(0, BestScore.Best);
            BestScore.Offer(420);
            // A lower score than the best must leave 420 in place.
            BestScore.Offer(300);

            // A new program reads the store afresh.
            BestScore.Reload();
            // A second store on the same folder, opened while the first is still in use, shows
            // that the score has reached the disk and is not just held in memory.
            using var reopened = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = temp.Path });
            Assert.Equal("420", reopened.GetString(BestScore.Key));
            Assert.Equal(420, BestScore.Best);
        }
        finally
        {
            // The old store goes back before the reload, so that BestScore reads from it again.
            // This runs before the temporary store is disposed, so the process is not left
            // pointing at a closed one.
            BattleCore.Engine.Services.HostServices.Preferences = previous;
            BestScore.Reload();
        }
    }
}
