/*
 * Drives small scene behaviours on live nodes and checks what they do to their surroundings.
 * Linking is tested through enable and disable calls alone, spinning through Tick, and the
 * renderer extensions through Tick followed by PresentFrame, because emptying happens while a
 * frame is presented. The tests set shared state such as the time scale and the main camera, so
 * each one sets the values it depends on before it ticks.
 */
using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using GameUI;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Tests.UI;

public class SceneBehaviourTests : UIScene
{
    [Fact]
    public void ChildInitComponent_SwitchesItsChildWithItself_AndIgnoresNoneOrDestroyed()
    {
        var owner = Node("owner");
        var link = owner.AddComponent<ChildInitComponent>();
        // With no child assigned yet, one disable and one enable must pass without throwing.
        owner.SetActive(false);
        owner.SetActive(true);

        var linked = Node("linked");
        link.child = linked;
        link.enabled = false;
        Assert.False(linked.activeSelf);
        link.enabled = true;
        Assert.True(linked.activeSelf);
        owner.SetActive(false);
        Assert.False(linked.activeSelf);
        owner.SetActive(true);
        Assert.True(linked.activeSelf);

        // Torn down with its own tree, the linked child is gone before the disable call reaches it.
        link.child = Node("child", owner);
        owner.Destroy();
        Assert.False(owner.IsAlive);
    }

    [Fact]
    public void Rotate_Turns100DegreesPerSecondOfScaledTime_AboutYOnly()
    {
        var o = Node("spinner");
        o.transform.eulerAngles = new Vector3(10, 20, 30);
        o.AddComponent<Rotate>();

        // One tick of 0.5 s at 100 degrees per second adds 50, so Y goes from 20 to 70 while X and
        // Z hold.
        Tick(1, 0.5f);
        AssertAngles(new Vector3(10, 70, 30), o.transform.eulerAngles);

        FrameTime.timeScale = 0f;
        Tick(4, 0.5f);
        AssertAngles(new Vector3(10, 70, 30), o.transform.eulerAngles);

        FrameTime.timeScale = 2f;
        Tick(2, 1f);
        // Two ticks of 1 s at time scale 2 add 400 degrees to 70; the resulting 470 reads back as
        // 110.
        AssertAngles(new Vector3(10, 470 - 360, 30), o.transform.eulerAngles);
    }

    [Fact]
    public void ParticleAndTrailExtensions_EmptyTheirRenderer_WhenItBecomesVisible()
    {
        Camera.main = new Camera { orthographicSize = 5f };
        var fx = Node("fx");
        // Starts far outside the camera's view, so the first presented frame is no entry and must
        // leave both renderers filled.
        fx.transform.position = new Vector3(100, 0, 0);
        var particles = fx.AddComponent<ParticleSystem>();
        // No particles come from time passing, so each count below is exactly what Emit added.
        particles.rateOverTime = 0;
        fx.AddComponent<ParticleRendererExt>();
        var trail = fx.AddComponent<TrailRenderer>();
        trail.minVertexDistance = 0f;
        fx.AddComponent<TrailRendererExt>();
        using var backend = new HeadlessBackend();

        particles.Emit(5);
        Tick();
        G.PresentFrame(backend);
        Assert.Equal(5, particles.particleCount);
        Assert.Equal(1, trail.positionCount);

        fx.transform.position = Vector3.Zero;
        // No Tick runs in between, so the emptying can only come from presenting the frame in
        // which the node came into view.
        G.PresentFrame(backend);
        Assert.Equal(0, particles.particleCount);
        Assert.Equal(0, trail.positionCount);

        // Staying in view is no new entry: what is emitted now stays.
        particles.Emit(3);
        Tick();
        G.PresentFrame(backend);
        Assert.Equal(3, particles.particleCount);
        Assert.Equal(1, trail.positionCount);

        // Leaving the view empties nothing.
        Camera.main.position = new Float3(100, 0, -10);
        G.PresentFrame(backend);
        Assert.False(particles.isVisible);
        Assert.False(trail.isVisible);
        Assert.Equal(3, particles.particleCount);
        Assert.Equal(1, trail.positionCount);
    }

    /// <summary>
    /// Compares each axis to two decimals, as the angles are floating-point results.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }
}
