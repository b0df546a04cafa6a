/*
 * Runs DrawObjectSystem through whole frames of a DrawWorld and checks what it does to the scene
 * objects that entities carry: parenting, placement, hiding, renderers, animator requests and
 * teardown. xUnit builds a new instance per test, so the constructor gives it a fresh world with
 * the system registered, and Dispose tears that world down. A test binds an object with Bound,
 * edits components through the pools, calls Frame and reads the scene object or the component the
 * system filled in.
 */
using System.Numerics;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;
using GameSystems.Rendering;
using static BattleCore.Tests.Fixtures.DrawWorld;

namespace BattleCore.Tests.Rendering.Systems;

public sealed class DrawObjectSystemTests : IDisposable
{
    private readonly DrawWorld _w = new();
    private readonly DrawObjectSystem _system = new();

    public DrawObjectSystemTests() => _w.With(_system);

    public void Dispose() => _w.Dispose();

    private ComponentPool<SceneObjectComponent> Objects => _w.World.GetPool<SceneObjectComponent>();

    private ComponentPool<SpriteViewComponent> Views => _w.World.GetPool<SpriteViewComponent>();

    private ComponentPool<AnimatorComponent> Animators => _w.World.GetPool<AnimatorComponent>();

    /// <summary>
    /// Only the object and the layer are set, so the object enters the next frame unparented and
    /// the system has to attach it. The layer shows up as depth in steps of -0.5: layer 3 gives z
    /// -1.5, layer 2 gives -1 and layer 0 stays at 0.
    /// </summary>
    private (int Entity, SceneObject Object) Bound(float x = 0f, float y = 0f, int layer = 0)
    {
        var o = new SceneObject("Bound");
        var e = _w.World.NewEntity();
        _w.Transforms.Add(e).position = new Float2(x, y);
        ref var c = ref Objects.Add(e);
        c.sceneObject = o;
        c.layer = layer;
        return (e, o);
    }

    [Fact]
    public void Init_MakesTheRoot_AndANewObjectIsHungUnderItOnce_ThenOnlyPlaced()
    {
        var (e, o) = Bound(1f, 2f, layer: 3);
        _w.Frame();

        var root = SceneObject.Find(DrawObjectSystem.RootName);
        Assert.NotNull(root);
        Assert.Same(root, o.parent);
        Assert.True(Objects.Get(e).isAttach);
        Assert.Equal(new Vector3(1f, 2f, -1.5f), o.transform.position);

        // Attached once: moved elsewhere, it is not hung back, only placed again.
        var elsewhere = new SceneObject("Elsewhere");
        o.SetParent(elsewhere, false);
        _w.Transforms.Get(e).position = new Float2(-4f, 0f);
        _w.Frame();
        Assert.Same(elsewhere, o.parent);
        Assert.Equal(new Vector3(-4f, 0f, -1.5f), o.transform.position);
    }

    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0.6f, false, false)]
    [InlineData(0.6f, true, false)]
    [InlineData(-1.1f, false, true)]
    [InlineData(2.5f, true, true)]
    public void Placement_MatchesTheSpritePaths_TurnFlipsAndScale_ButNotTheParentMatrix(float rotation, bool flipX, bool flipY)
    {
        var (e, o) = Bound(1f, -1f, layer: 2);
        ref var t = ref _w.Transforms.Get(e);
        t.rotation = rotation;
        t.isFlipX = flipX;
        t.isFlipY = flipY;
        t.scale = new Float2(2f, 0.5f);
        // This matrix would shift the object by 50 on x and y, to (51, 49), if the system applied
        // it; the translation check below expects (1, -1).
        t.useMatrix = true;
        t.matrix = Float4x4.Translate(new Float3(50f, 50f, 0f));

        _w.Frame();

        Assert.Equal(new Vector3(2f, 0.5f, 1f), o.transform.localScale);
        var world = Float4x4.FromNumerics(o.transform.localToWorldMatrix);
        // A flip is a half turn, about x for flipY and about y for flipX, and not a negative
        // scale. The turn about z is negated because a positive rotation is clockwise. Depth -1
        // comes from layer 2.
        var local = Float4x4.TRS(
            new Float3(1f, -1f, -1f), new Float3(flipY ? MathF.PI : 0f, flipX ? MathF.PI : 0f, -rotation), new Float3(2f, 0.5f, 1f));
        Assert.Equal(local.c3, world.c3);
        // The three axis columns pass through sines and cosines, so they are compared to four
        // decimals; the translation does not and is compared exactly.
        foreach (var (a, b) in new[] { (local.c0, world.c0), (local.c1, world.c1), (local.c2, world.c2) })
        {
            Assert.Equal(a.x, b.x, 4);
            Assert.Equal(a.y, b.y, 4);
            Assert.Equal(a.z, b.z, 4);
        }
    }

    [Fact]
    public void Invisible_DeactivatesTheObject_AndBecomingVisibleLeavesItInactiveButPlaced()
    {
        var (e, o) = Bound();
        _w.Frame();
        var invisible = _w.World.GetPool<InvisibleComponet>();
        invisible.Add(e);
        _w.Frame();
        Assert.False(o.activeSelf);

        invisible.Del(e);
        // Moving the entity shows that an inactive object is still placed; the system switches it
        // off but does not switch it back on.
        _w.Transforms.Get(e).position = new Float2(3f, 3f);
        _w.Frame();
        Assert.False(o.activeSelf);
        Assert.Equal(new Vector3(3f, 3f, 0f), o.transform.position);
    }

    [Fact]
    public void AFreshSpriteView_TakesTheObjectsRenderer_ConfiguredOnce_ThenOnlyTheSpriteFollows()
    {
        var (e, o) = Bound();
        // The renderer exists before the first frame, so a system that added its own would fail
        // both the identity check and the final count of 1.
        var existing = o.AddComponent<SpriteRenderer>();
        _w.Indices.Add(e).index = Hero;
        Views.Add(e);

        _w.Frame();

        Assert.Same(existing, Views.Get(e).renderer);
        Assert.Equal((SpriteSortPoint.Pivot, 0), (existing.sortPoint, existing.sortingOrder));
        Assert.Same(Registry.Setting.unitMateral, existing.material);
        Assert.Same(Info(Hero).sprite, existing.sprite);

        // The first frame left 0 here. Surviving as 7 shows that the setup is not repeated, while
        // the sprite still follows the new state and frame.
        existing.sortingOrder = 7;
        _w.Indices.Get(e).state = 1;
        _w.Indices.Get(e).stateIndex = 1;
        _w.Frame();
        Assert.Equal(7, existing.sortingOrder);
        Assert.Same(Info(Hero, 1, 1).sprite, existing.sprite);
        Assert.Equal(1, o.componentCount);
    }

    [Fact]
    public void ASpriteView_OnAnObjectWithoutRenderer_AddsOne()
    {
        var (e, o) = Bound();
        _w.Indices.Add(e).index = Bat;
        Views.Add(e);

        _w.Frame();

        Assert.Same(o.GetComponent<SpriteRenderer>(), Views.Get(e).renderer);
        Assert.Same(Info(Bat).sprite, o.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void AnimatorRequests_ArePassedOnLayer0_EvenForTheStatePlaying_AndRemoved()
    {
        var (e, o) = Bound();
        var animator = o.AddComponent<Animator>();
        var frames = new[] { Info(Hero).sprite, Info(Hero, 0, 1).sprite };
        animator.AddState(new AnimatorState("walk", frames));
        Animators.Add(e);
        var requests = _w.World.GetPool<AnimatorNewStateCompoent>();

        requests.Add(e).state = "walk";
        _w.Frame();
        Assert.Same(animator, Animators.Get(e).animator);
        Assert.Equal("walk", animator.GetCurrentState(0)?.name);
        Assert.False(requests.Has(e));

        // The walk state is already playing, yet the request must reach the animator again. The
        // second frame has no request left, so playCount stops at 2; it would be 3 if the request
        // were kept.
        requests.Add(e).state = "walk";
        _w.Frame();
        _w.Frame();
        Assert.Equal(2, animator.playCount);
        Assert.False(requests.Has(e));
    }

    [Fact]
    public void AnAnimatorRequest_OnAnObjectWithoutAnimator_AddsOne()
    {
        var (e, o) = Bound();
        Animators.Add(e);
        _w.World.GetPool<AnimatorNewStateCompoent>().Add(e).state = "idle";

        _w.Frame();

        var animator = o.GetComponent<Animator>();
        Assert.NotNull(animator);
        // The added animator has no states, so the test reads the last requested name and the play
        // count rather than a current state.
        Assert.Equal(("idle", 1), (animator.lastRequestedState, animator.playCount));
    }

    [Fact]
    public void AnimatorStatesFromContent_PlayTheClipsFrames_AtTheClipsRate()
    {
        var (e, o) = Bound();
        // No SpriteViewComponent is added, so the sprites checked below come from the animator
        // playing its clip.
        o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        AnimatorContent.AddStates(animator, Registry.GetFrameConent(Hero));
        Animators.Add(e);
        _w.World.GetPool<AnimatorNewStateCompoent>().Add(e).state = "run";

        _w.Frame();
        Assert.Equal((true, true, 2), (animator.HasState("idle"), animator.HasState("run"), animator.StateCount));
        Assert.Same(Info(Hero, 1, 0).sprite, o.GetComponent<SpriteRenderer>()!.sprite);

        // "run" lasts 0.5 s over two frames.
        animator.Advance(0.3f);
        // Two frames in 0.5 s give 0.25 s each, so 0.3 s falls in the second.
        Assert.Same(Info(Hero, 1, 1).sprite, o.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void DestroyingTheGroup_DestroysTheRootAndEveryAttachedObject()
    {
        var (_, a) = Bound();
        var (_, b) = Bound(1f);
        _w.Frame();
        // The root is fetched beforehand because Find returns null once it is destroyed.
        var root = SceneObject.Find(DrawObjectSystem.RootName)!;

        _w.Group.Destroy();

        Assert.False(root.IsAlive);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Null(SceneObject.Find(DrawObjectSystem.RootName));
    }
}
