using BattleCore.Engine.Ecs;

namespace GameComponents.Rendering;

/// <summary>Frame-by-frame animation progress.</summary>
public struct SpriteAnimationComponent : IResetHook<SpriteAnimationComponent>
{
    /// <summary>The clip starts again after its last frame; otherwise it stays on the last frame.</summary>
    public bool loop;
    /// <summary>Seconds played in the current clip.</summary>
    public float deltaTime;
    /// <summary>Length of the clip in seconds.</summary>
    public float during;
    /// <summary>Frames in the clip.</summary>
    public int length;

    /// <summary>Rewinds the clip; loop, length and duration are left for the adder.</summary>
    public void Reset(ref SpriteAnimationComponent c) => c.deltaTime = 0;
}
