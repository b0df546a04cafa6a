using BattleCore.Engine.Ecs;

namespace GameComponents.Rendering;

/// <summary>A one-shot request to switch clips.</summary>
public struct SpriteNewStateComponent : IResetHook<SpriteNewStateComponent>
{
    public int state;
    public bool force;

    public void Reset(ref SpriteNewStateComponent c)
    {
        c.state = 0;
        c.force = false;
    }
}
