using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;

namespace GameComponents.Rendering;

/// <summary>The sprite renderer on the entity's scene object, fetched once by the scene-object sync.</summary>
public struct SpriteViewComponent : IResetHook<SpriteViewComponent>
{
    public SpriteRenderer? renderer;

    /// <summary>Drops the renderer reference; the renderer itself stays on its object.</summary>
    public void Reset(ref SpriteViewComponent c) => c.renderer = null;
}
