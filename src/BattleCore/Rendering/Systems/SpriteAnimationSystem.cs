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

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _animations = world.GetPool<SpriteAnimationComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
        _requests = world.GetPool<SpriteNewStateComponent>();
        s_s_s_filter = world.Filter().With<SpriteAnimationComponent>().With<SpriteIndexComponent>().With<SpriteNewStateComponent>().Build();
    }

    public void Run(SystemGroup systems)
    {
        var registry = FrameContentMgr.Instance;
        foreach (var e in s_s_s_filter)
        {
            ref var n = ref _requests.Get(e);
            ref var s = ref _indices.Get(e);
            if (s.state != n.state || n.force)
            {
                s.state = n.state;
                s.stateIndex = 0;
                var clip = registry.GetFrameConent(s.index).GetClipsByState(s.state);
                ref var a = ref _animations.Get(e);
                a.loop = clip.loop;
                a.deltaTime = 0f;
                a.during = clip.during;
                a.length = clip.sprites.Length;
            }

            // Leaves the filter once the walk is over.
            _requests.Del(e);
        }
    }
}
