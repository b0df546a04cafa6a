using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using GameComponents.Common;
using GameComponents.Rendering;
using GameContent;

namespace GameSystems.Rendering;

/// <summary>
/// Keeps the scene objects bound to entities in step with them: hangs each under the root "SceneObjects"
/// once and copies the entity's transform onto it (or deactivates it while the entity is invisible), shows
/// the entity's current frame through the object's sprite renderer, and passes animator state requests on.
/// Main thread only.
/// </summary>
public sealed class DrawObjectSystem : IInitSystem, IRunSystem, IDestroySystem
{
    /// <summary>Name of the root scene object the bound objects are hung under.</summary>
    public const string RootName = "SceneObjects";

    private EntityFilter t_g_filter = null!;
    private EntityFilter t_g_v_filter = null!;
    private EntityFilter s_s_g_filter = null!;
    private EntityFilter a_a_g_filter = null!;
    private SceneObject rootObject = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<SceneObjectComponent> _objects = null!;
    private ComponentPool<SpriteViewComponent> _views = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;
    private ComponentPool<AnimatorComponent> _animators = null!;
    private ComponentPool<AnimatorNewStateCompoent> _requests = null!;

    /// <inheritdoc/>
    public void Init(SystemGroup systems)
    {
        rootObject = new SceneObject(RootName);
        var world = systems.GetWorld();
        t_g_filter = world.Filter().With<TransformComponent>().With<SceneObjectComponent>().Without<InvisibleComponet>().Build();
        t_g_v_filter = world.Filter().With<TransformComponent>().With<SceneObjectComponent>().With<InvisibleComponet>().Build();
        s_s_g_filter = world.Filter().With<SpriteViewComponent>().With<SpriteIndexComponent>().With<SceneObjectComponent>().Build();
        a_a_g_filter = world.Filter().With<AnimatorComponent>().With<AnimatorNewStateCompoent>().With<SceneObjectComponent>().Build();
        _transforms = world.GetPool<TransformComponent>();
        _objects = world.GetPool<SceneObjectComponent>();
        _views = world.GetPool<SpriteViewComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
        _animators = world.GetPool<AnimatorComponent>();
        _requests = world.GetPool<AnimatorNewStateCompoent>();
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        SyncObject();
        SpriteObject();
        AnimatorObject();
    }

    /// <summary>Destroys the root and every object still hanging under it.</summary>
    public void Destroy(SystemGroup systems) => rootObject.Destroy();

    private void SyncObject()
    {
        var root = rootObject.transform;
        foreach (var e in t_g_filter)
        {
            ref readonly var t = ref _transforms.Get(e);
            ref var c = ref _objects.Get(e);
            var transform = c.sceneObject!.transform;
            if (!c.isAttach)
            {
                transform.SetParent(root, true);
                c.isAttach = true;
            }

            // Always the entity's own transform: matrix and useMatrix are for the sprite paths.
            transform.position = new System.Numerics.Vector3(t.position.x, t.position.y, SpritePlacement.Depth(c.layer));
            transform.rotation = SpritePlacement.Rotation(t);
            transform.localScale = new System.Numerics.Vector3(t.scale.x, t.scale.y, 1f);
        }

        // Nothing here activates an object again: whoever makes the entity visible does.
        foreach (var e in t_g_v_filter)
        {
            _objects.Get(e).sceneObject!.SetActive(false);
        }
    }

    private void SpriteObject()
    {
        if (s_s_g_filter.Count == 0)
        {
            return;
        }

        var registry = FrameContentMgr.Instance;
        foreach (var e in s_s_g_filter)
        {
            ref var v = ref _views.Get(e);
            ref readonly var s = ref _indices.Get(e);
            var content = registry.GetFrameConent(s.index);
            if (v.renderer is null)
            {
                var renderer = _objects.Get(e).sceneObject!.GetOrAddComponent<SpriteRenderer>();
                v.renderer = renderer;
                renderer.sortPoint = SpriteSortPoint.Pivot;
                renderer.material = registry.Setting.unitMateral;
                renderer.sortingOrder = 0;
            }

            v.renderer.sprite = content.GetSpriteUVInfo(s.state, s.stateIndex).sprite;
        }
    }

    private void AnimatorObject()
    {
        foreach (var e in a_a_g_filter)
        {
            ref var a = ref _animators.Get(e);
            a.animator ??= _objects.Get(e).sceneObject!.GetOrAddComponent<Animator>();
            a.animator.Play(_requests.Get(e).state, 0);

            // Leaves the filter once the walk is over.
            _requests.Del(e);
        }
    }
}
