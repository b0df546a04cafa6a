/*
 * Checks DrawSpriteSingleSystem, which issues one non-instanced draw per visible sprite, with its
 * colours and uv rectangle attached to the draw. Each test registers the systems it needs itself,
 * since Camera.main has to be set before the system initialises and one test also runs the
 * instanced system. It then adds sprites, runs frames and reads the recorded commands from Draws.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using GameComponents.Rendering;
using GameSystems.Rendering;
using static BattleCore.Tests.Fixtures.DrawWorld;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class DrawSpriteSingleSystemTests : IDisposable
{
    private readonly DrawWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fails with the shader property's name when the draw carries no such vector, so a missing
    /// value is not mistaken for zero.
    /// </summary>
    private static Float4 Vector(in DrawCommand d, int id)
    {
        Assert.True(Draws.TryGetVector(d, id, out var v), $"no {Shader.NameOf(id)}");
        return v;
    }

    [Fact]
    public void FreshColour_IsDrawnWhiteWithoutLerp_AtTheLayersDepth_ForTheInitCamera()
    {
        var first = new Camera("First");
        Camera.main = first;
        _w.With(new DrawSpriteSingleSystem());
        var e = _w.Single(Hero, 2f, 3f);
        _w.Indices.Get(e).stateIndex = 1;
        _w.Frame();

        // A camera set after init is not picked up.
        Camera.main = new Camera("Second");
        _w.Frame();

        var d = Assert.Single(Draws.commands.ToArray());
        Assert.False(d.isInstanced);
        Assert.Same(first, d.camera);
        Assert.Same(MaterialOf(Hero), d.material);
        Assert.Equal((0, false, false), (d.layer, d.castShadows, d.receiveShadows));
        Assert.Equal(new Float4(1, 1, 1, 1), Vector(d, MainColorId));
        // The colours were left as Single creates them. Alpha is the blend amount here, so 0
        // leaves the main colour unmixed.
        Assert.Equal(new Float4(1, 1, 1, 0), Vector(d, LerpColorId));
        Assert.Equal(Info(Hero, 0, 1).uv, Vector(d, UvId));
        Assert.Equal(new Float4(2f, 3f, -1f, 1f), Draws.GetMatrices(d)[0].c3);
    }

    [Fact]
    public void WithoutAMainCamera_DrawsForEveryCamera()
    {
        Camera.main = null;
        _w.With(new DrawSpriteSingleSystem());
        _w.Single(Bat);

        _w.Frame();

        Assert.Null(Draws[0].camera);
    }

    [Fact]
    public void TwoTintedSprites_OfOneTexture_KeepTheirOwnColours()
    {
        _w.With(new DrawSpriteSingleSystem());
        var red = _w.Single(Bat);
        var blue = _w.Single(Bat, 1f);
        var colors = _w.World.GetPool<ColorComponent>();
        colors.Get(red).mainColor = new Color(1, 0, 0, 1);
        colors.Get(blue).mainColor = new Color(0, 0, 1, 1);
        colors.Get(blue).lerpColor = new Color(1, 1, 1, 0.75f);

        _w.Frame();

        Assert.Equal(2, Draws.Count);
        // Both sprites use the same material, so colours stored there would be shared; they have
        // to travel with the draw.
        Assert.Equal((new Float4(1, 0, 0, 1), new Float4(1, 1, 1, 0)), (Vector(Draws[0], MainColorId), Vector(Draws[0], LerpColorId)));
        Assert.Equal((new Float4(0, 0, 1, 1), new Float4(1, 1, 1, 0.75f)), (Vector(Draws[1], MainColorId), Vector(Draws[1], LerpColorId)));
    }

    [Fact]
    public void AnEntityOfBothPaths_IsDrawnTwice_PlacedAlike_AlsoInItsParentsFrame()
    {
        // Systems run in the order they are added, so draw 0 is the instanced one and draw 1 the
        // single one.
        _w.With(new DrawSpriteInstanceSystem()).With(new DrawSpriteSingleSystem());
        var e = _w.Single(Hero, 0.5f, 0.25f);
        _w.Instances.Add(e);
        ref var t = ref _w.Transforms.Get(e);
        t.rotation = 0.4f;
        t.isFlipX = true;
        t.scale = new Float2(1.5f, 0.5f);
        t.useMatrix = true;
        t.matrix = Float4x4.TRS(new Float3(3f, -1f, 0f), new Float3(0f, 0f, 0.5f), new Float3(2f, 2f, 1f));

        _w.Frame();

        Assert.Equal(2, Draws.Count);
        Assert.True(Draws[0].isInstanced);
        Assert.False(Draws[1].isInstanced);
        var instanced = Draws.GetMatrices(Draws[0])[0];
        Assert.Equal(instanced, Draws.GetMatrices(Draws[1])[0]);
        // Width is 0.32 * 1.5 = 0.48 and height 0.64 * 0.5 = 0.32. The flip is a half turn about
        // y, the clockwise turn is negated, and the parent's matrix multiplies from the left.
        var local = Float4x4.TRS(new Float3(0.5f, 0.25f, -1f), new Float3(0f, MathF.PI, -0.4f), new Float3(0.32f * 1.5f, 0.64f * 0.5f, 1f));
        var expected = t.matrix * local;
        Assert.Equal(expected.c3, instanced.c3);
        Assert.Equal(expected.c0.x, instanced.c0.x, 5);
        Assert.Equal(expected.c1.y, instanced.c1.y, 5);
    }

    [Fact]
    public void Invisible_IsNotDrawn_AndAWarmFrameAllocatesNothing()
    {
        _w.With(new DrawSpriteSingleSystem());
        for (var i = 0; i < 200; i++)
        {
            _w.Single(i % 2 == 0 ? Hero : Bat, i * 0.01f);
        }

        // This makes 201 sprites, of which the hidden one must be missing from the count of 200.
        _w.World.GetPool<InvisibleComponet>().Add(_w.Single(Hero));
        _w.Frame();
        _w.Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200, Draws.Count);
        Assert.Equal(0, allocated);
    }
}
