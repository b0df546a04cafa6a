/*
 * Drives particle systems through FrameLoop.Tick with fixed steps and checks how many particles
 * live and where they are. Expected counts follow from rate times elapsed time plus any burst,
 * limited by lifetime, duration or maxParticles. The scene base class supplies the setting in
 * which a tick reaches the component.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Graphics;

public class ParticleSystemTests : SceneTestBase
{
    [Fact]
    public void PlayingSystem_EmitsAtItsRate_MovesParticles_AndRetiresThemAtTheirLifetime()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.rateOverTime = 10;
        ps.startLifetime = 1f;
        ps.startSpeed = 2f;
        ps.spreadAngle = 0;

        for (var i = 0; i < 5; i++)
        {
            FrameLoop.Tick(0.1f);
        }

        Assert.True(ps.isPlaying);
        // Rate 10 over 5 ticks of 0.1 s gives 5. A particle does not move in the tick that emits
        // it, hence four steps of flight below.
        Assert.Equal(5, ps.particleCount);
        // The oldest has flown 0.4 s straight up at 2 units a second.
        Assert.Equal(0.8f, ps.particles[0].position.y, 4);
        Assert.Equal(0f, ps.particles[0].position.x, 4);

        for (var i = 0; i < 20; i++)
        {
            FrameLoop.Tick(0.1f);
        }

        // Births and deaths now balance at rate times lifetime, 10 x 1 s. One either way is
        // allowed for rounding at the tick edges.
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void Clear_EmptiesAtOnce_Stop_LetsParticlesPlayOut()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.rateOverTime = 20;
        ps.startLifetime = 0.5f;
        FrameLoop.Tick(0.25f);
        Assert.Equal(5, ps.particleCount);

        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isEmitting);

        FrameLoop.Tick(0.25f);
        ps.Stop();
        // Must outlast the 0.5 s lifetime so that the last particle emitted before Stop has also
        // expired.
        FrameLoop.Tick(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void OneShotSystem_StopsEmittingAfterItsDuration_AndTimeScaleZeroFreezesIt()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.duration = 0.5f;
        ps.loop = false;
        ps.startLifetime = 10f;
        ps.rateOverTime = 10;
        ps.burstCount = 3;

        for (var i = 0; i < 10; i++)
        {
            FrameLoop.Tick(0.1f);
        }

        Assert.Equal(0.5f, ps.duration);
        Assert.False(ps.isEmitting);
        // Ten ticks run for 1 s, but emission ends at 0.5 s: 3 from the burst and 10 x 0.5 from
        // the rate. The 10 s lifetime keeps them all alive.
        Assert.Equal(3 + 5, ps.particleCount);

        FrameTime.timeScale = 0f;
        var before = ps.particles[0].position;
        FrameLoop.Tick(0.1f);
        Assert.Equal(before, ps.particles[0].position);
    }

    [Fact]
    public void MaxParticles_CapsTheSystem()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.maxParticles = 4;
        ps.Emit(10);
        Assert.Equal(4, ps.particleCount);
    }
}
