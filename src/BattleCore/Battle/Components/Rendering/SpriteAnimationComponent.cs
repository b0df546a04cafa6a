using BattleCore.Engine.Ecs;

namespace GameComponents.Rendering;

/// <summary>Frame-by-frame animation progress.</summary>
public struct SpriteAnimationComponent : IResetHook<SpriteAnimationComponent>
{
    public bool loop;
    public float deltaTime;
    public float during;
    public int length;

    public void Reset(ref SpriteAnimationComponent c) => c.deltaTime = 0;
}
