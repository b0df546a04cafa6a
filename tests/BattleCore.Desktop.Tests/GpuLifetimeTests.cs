/*
 * Checks that GPU objects go away once the game drops the textures and meshes behind them. Each
 * test counts objects while things are drawn, then again after SettledCount has forced a
 * collection and rendered one more frame. Work that creates garbage sits in methods of its own
 * that are never inlined, so no local of the caller keeps it alive during the collection. All of
 * it runs on the window's thread, and earlier tests' leftovers are settled before the first count.
 */
using System.Runtime.CompilerServices;
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Content;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;
using GameSystems.Rendering;
using static BattleCore.Desktop.Tests.Fixtures.Scenes;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class GpuLifetimeTests(WindowFixture window)
{
    private static readonly string[] Contents = ["Bat", "Slime", "Skeleton", "Hero", "GroundTiles"];

    [SkippableFact]
    public void FiveBattlesInOneWindow_LeaveTheGpuObjectCountFlat()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        // The current loader is static and each battle replaces it, so the old one is put back at
        // the end.
        var saved = ResourceLoader.Current;
        try
        {
            var after = new int[5];
            var during = new int[5];
            window.Run(backend =>
            {
                // A first battle settles what earlier tests left behind.
                PlayBattle(backend);
                SettledCount(backend);
                for (var battle = 0; battle < after.Length; battle++)
                {
                    during[battle] = PlayBattle(backend);
                    after[battle] = SettledCount(backend);
                }

                return 0;
            });

            // Without this check the flat counts below would also pass if a battle uploaded
            // nothing.
            Assert.True(during[0] > after[0], $"a battle uploads its textures ({during[0]} GPU objects during it, {after[0]} after)");
            Assert.All(after, n => Assert.Equal(after[0], n));
            // A leak would make later battles start higher, so the counts during play must match
            // as well as those after.
            Assert.All(during, n => Assert.Equal(during[0], n));
        }
        finally
        {
            ResourceLoader.Current = saved;
        }
    }

    [SkippableFact]
    public void TexturesAndMeshesDroppedByTheGame_AreFreedOnTheGpu()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);

        var counts = window.Run(backend =>
        {
            // Settling first removes what earlier tests dropped, which could otherwise be freed
            // midway and spoil the difference.
            var before = SettledCount(backend);
            var drawn = DrawThrowaways(backend);
            return (before, drawn, after: SettledCount(backend));
        });

        Assert.Equal(counts.before + 3, counts.drawn);
        Assert.Equal(counts.before, counts.after);
    }

    // A battle as the game runs one: registries up, content loaded by a loader of its own (as after a cache
    // clear), a world drawn for a few frames, then everything released.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PlayBattle(DesktopBackend backend)
    {
        // A fresh loader makes each battle load its content anew instead of reusing the textures
        // of the one before.
        ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = ContentSettings.DefaultRoot });
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        FrameContentMgr.Instance.LoadSpriteContent(Contents);
        Assert.Same(Mesh.Quad, FrameContentMgr.Instance.Setting.quadMesh);

        var world = new EntityWorld(WorldConfig.Default);
        var group = new SystemGroup(world).Add(new DrawSpriteInstanceSystem()).Add(new DrawSpriteSingleSystem());
        for (var i = 0; i < 200; i++)
        {
            var e = world.NewEntity();
            // A grid of 20 columns and 10 rows across the camera's view: i = 45 is column 5, row
            // 2, at (-0.5, -0.6).
            world.GetPool<TransformComponent>().Add(e).position = new Float2(i % 20 * 0.1f - 1f, i / 20 * 0.2f - 1f);
            // Sprite indices start at 1 here, so the five contents use 1 to 5.
            world.GetPool<SpriteIndexComponent>().Add(e).index = 1 + i % Contents.Length;
            // Every tenth entity, 20 of the 200, takes the single-sprite components and the other
            // 180 the instanced one, so both drawing systems have work.
            if (i % 10 == 0)
            {
                world.GetPool<SpriteComponent>().Add(e);
                world.GetPool<ColorComponent>().Add(e);
            }
            else
            {
                world.GetPool<SpriteInstanceComponent>().Add(e);
            }
        }

        group.Init();
        var saved = Camera.main;
        Camera.main = MakeCamera();
        try
        {
            for (var frame = 0; frame < 3; frame++)
            {
                group.Run();
                G.PresentFrame(backend);
            }
        }
        finally
        {
            Camera.main = saved;
        }

        // Counted before the release below, while the battle's textures are still in use.
        var count = backend.GpuObjectCount;
        // The systems go before the world they run on, and the registries are released in the
        // reverse of the order they were activated.
        group.Destroy();
        world.Destroy();
        FrameContentMgr.Instance.Release();
        RenderLayerMgr.Instance.Release();
        return count;
    }

    // Three textures and a mesh of its own, drawn once and then dropped.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DrawThrowaways(DesktopBackend backend)
    {
        var mesh = Mesh.CreateQuad();
        var materials = new[]
        {
            MaterialOf(TestTextures.Solid(Color.red, "Dropped red")),
            MaterialOf(TestTextures.Solid(Color.green, "Dropped green")),
            MaterialOf(TestTextures.Solid(Color.blue, "Dropped blue")),
        };
        // Covers the plain and the instanced draw call, and both the new mesh and the shared one.
        // Render clears the queue when it ends, so the queued draws do not outlive the call.
        Render(backend, () =>
        {
            G.DrawMesh(mesh, Sprite(0, 0, 0, 1), materials[0], 0);
            G.DrawMeshInstanced(mesh, 0, materials[1], new[] { Sprite(0, 0, 1, 1) }, 1);
            G.DrawMeshInstanced(Quad, 0, materials[2], new[] { Sprite(0, 0, 2, 1) }, 1);
        });
        return backend.GpuObjectCount;
    }

    // Once the collector has found what the game dropped, the next frame deletes its GPU copies.
    private static int SettledCount(DesktopBackend backend)
    {
        // The first pass finds dropped objects and the wait lets their finalizers run; the second
        // reclaims what those finalizers had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // An empty frame is enough: the GPU copies are deleted as part of a frame, on the thread
        // that owns the context.
        Render(backend, () => { });
        return backend.GpuObjectCount;
    }
}
