/*
 * Loads the instanced, single and scene-object draw systems with one changing set of sprites and
 * checks that warmed-up frames allocate nothing on this thread. A local Frame function edits the
 * components, runs the world and presents to a headless backend; it runs 1300 times unmeasured and
 * 200 times measured. The backend's totals are then compared with counts taken from the component
 * pools.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using GameComponents.Common;
using GameComponents.Rendering;
using GameSystems.Rendering;
using static BattleCore.Tests.Fixtures.DrawWorld;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class DrawSystemsAllocationTests : IDisposable
{
    private readonly DrawWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void WarmFrames_OfAllThreeDrawSystems_WithMovingFlashingAndHidingSprites_AllocateNothing()
    {
        _w.With(new DrawSpriteInstanceSystem()).With(new DrawSpriteSingleSystem()).With(new DrawObjectSystem());
        var instanced = new int[600];
        for (var i = 0; i < instanced.Length; i++)
        {
            instanced[i] = _w.Instanced(i % 2 == 0 ? Hero : Bat, i * 0.01f);
        }

        var singles = new int[40];
        for (var i = 0; i < singles.Length; i++)
        {
            singles[i] = _w.Single(Hero, -i * 0.01f);
        }

        var objects = new int[8];
        var views = _w.World.GetPool<SpriteViewComponent>();
        var animators = _w.World.GetPool<AnimatorComponent>();
        for (var i = 0; i < objects.Length; i++)
        {
            var o = new SceneObject("Bound");
            o.AddComponent<Animator>().AddState(new AnimatorState("fly", new[] { Info(Bat).sprite, Info(Bat, 0, 1).sprite }));
            objects[i] = _w.Entity(Bat);
            _w.World.GetPool<SceneObjectComponent>().Add(objects[i]).sceneObject = o;
            views.Add(objects[i]);
            animators.Add(objects[i]);
        }

        var backend = new HeadlessBackend();
        var requests = _w.World.GetPool<AnimatorNewStateCompoent>();
        var invisible = _w.World.GetPool<InvisibleComponet>();
        var colors = _w.World.GetPool<ColorComponent>();
        var tags = _w.World.GetPool<SpriteComponent>();

        // What a battle does to its sprites each frame: they move and animate, some flash (a colour and a
        // sprite tag come and go), some hide and show again, and scene objects are asked for animator states.
        void Frame(int f)
        {
            foreach (var e in instanced)
            {
                _w.Transforms.Get(e).position.y = f * 0.01f;
                _w.Indices.Get(e).stateIndex = f & 1;
            }

            // Walks through all 600 sprites in 600 frames, so a sprite is tinted in one round and
            // plain again in the next.
            var flash = instanced[f % instanced.Length];
            if (colors.Has(flash))
            {
                colors.Del(flash);
                tags.Del(flash);
            }
            else
            {
                colors.Add(flash).mainColor = Color.red;
                tags.Add(flash);
            }

            // 7 shares no factor with 600, so this also reaches each sprite once per 600 frames,
            // but in another order than the flashing.
            var hide = instanced[(f * 7) % instanced.Length];
            if (invisible.Has(hide))
            {
                invisible.Del(hide);
            }
            else
            {
                invisible.Add(hide);
            }

            // An object is asked again after 8 frames, by when the system has removed its last
            // request.
            requests.Add(objects[f % objects.Length]).state = "fly";
            _w.Frame();
            G.PresentFrame(backend);
        }

        // 1300 frames cover one full round of adding and one of removing, 1200 in all, so pools
        // and buffers have grown before measuring starts.
        for (var f = 0; f < 1300; f++)
        {
            Frame(f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 1300; f < 1500; f++)
        {
            Frame(f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var shown = instanced.Count(e => !invisible.Has(e));
        // Flashing sprites stay in the instanced batches too. Frames 1200 to 1499 hide 300 of the
        // 600 sprites, so 300 remain shown here.
        Assert.Equal(shown, backend.lastFrameStats.instances);
        // Two batches, the tinted sprites (flashing ones too), and the objects' sprite renderers.
        var tinted = singles.Length + instanced.Count(e => colors.Has(e) && !invisible.Has(e));
        // At most 300 sprites per texture fit one call of 1023, hence one call per batch.
        Assert.Equal(2 + tinted + objects.Length, backend.lastFrameStats.drawCalls);
    }
}
