using BattleCore.Engine.Ecs;
using GameComponents.Rendering;
using GameContent;

namespace GameSystems.Rendering;

/// <summary>
/// Carries out clip switch requests: an entity with a <see cref="SpriteNewStateComponent"/> for another clip
/// (or with force) starts that clip from frame 0 with the clip's timing; the request is removed either way.
/// <see cref="FrameContentMgr"/> must be active. Main thread only.
/// </summary>
public sealed class SpriteAnimationSystem : IInitSystem, IRunSystem
{
    private EntityFilter s_s_s_filter = null!;
    private ComponentPool<SpriteAnimationComponent> _animations = null!;
    private ComponentPool<SpriteIndexComponent> _indices = null!;
    private ComponentPool<SpriteNewStateComponent> _requests = null!;

    /// <inheritdoc/>
    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _animations = world.GetPool<SpriteAnimationComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
        _requests = world.GetPool<SpriteNewStateComponent>();
        s_s_s_filter = world.Filter().With<SpriteAnimationComponent>().With<SpriteIndexComponent>().With<SpriteNewStateComponent>().Build();
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        var start = new StartRequestedClip(FrameContentMgr.Instance, _requests);
        s_s_s_filter.Walk(_animations, _indices, _requests, ref start);
    }

    /// <summary>One request: switch the clip when it names another one (or forces), then drop the request.</summary>
    private readonly struct StartRequestedClip : IEntityAction<SpriteAnimationComponent, SpriteIndexComponent, SpriteNewStateComponent>
    {
        private readonly FrameContentMgr _registry;
        private readonly ComponentPool<SpriteNewStateComponent> _requests;

        public StartRequestedClip(FrameContentMgr registry, ComponentPool<SpriteNewStateComponent> requests)
        {
            _registry = registry;
            _requests = requests;
        }

        public void Execute(int entity, ref SpriteAnimationComponent a, ref SpriteIndexComponent s, ref SpriteNewStateComponent n)
        {
            if (s.state != n.state || n.force)
            {
                s.state = n.state;
                s.stateIndex = 0;
                var clip = _registry.GetFrameConent(s.index).GetClipsByState(s.state);
                a.loop = clip.loop;
                a.deltaTime = 0f;
                a.during = clip.during;
                a.length = clip.sprites.Length;
            }

            // Last, since it ends the references handed in; the entity leaves the filter once the walk is over.
            _requests.Del(entity);
        }
    }
}
