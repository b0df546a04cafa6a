using BattleCore.Engine.Ecs;

namespace GameComponents.Rendering;

/// <summary>A one-shot request to switch clips.</summary>
public struct SpriteNewStateComponent : IResetHook<SpriteNewStateComponent>
{
    /// <summary>Clip number to switch to; the animation system consumes the request in its next run.</summary>
    public int state;
    /// <summary>Restart the clip even when it is already the one playing.</summary>
    public bool force;

    /// <summary>Clip 0, no forced restart.</summary>
    public void Reset(ref SpriteNewStateComponent c)
    {
        c.state = 0;
        c.force = false;
    }
}
