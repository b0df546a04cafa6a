using BattleCore.Engine.Ecs;

namespace GameComponents.Rendering;

/// <summary>Which sprite frame an entity shows: content, clip and frame.</summary>
public struct SpriteIndexComponent : IResetHook<SpriteIndexComponent>
{
    public int index;
    public int state;
    public int stateIndex;

    public void Reset(ref SpriteIndexComponent c)
    {
        c.state = 0;
        c.stateIndex = 0;
    }
}
