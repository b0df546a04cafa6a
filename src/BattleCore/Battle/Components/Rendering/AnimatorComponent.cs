using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;

namespace GameComponents.Rendering;

/// <summary>The animator on the entity's scene object, fetched once by the scene-object sync.</summary>
public struct AnimatorComponent : IResetHook<AnimatorComponent>
{
    public Animator? animator;

    /// <summary>Drops the animator reference; the animator itself stays on its object.</summary>
    public void Reset(ref AnimatorComponent c) => c.animator = null;
}
