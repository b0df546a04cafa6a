using BattleCore.Engine.Ecs;

namespace GameComponents.Rendering;

/// <summary>Which sprite frame an entity shows: content, clip and frame.</summary>
public struct SpriteIndexComponent : IResetHook<SpriteIndexComponent>
{
    /// <summary>Registry index of the frame content (<see cref="GameContent.FrameContentMgr"/>); an unknown index shows the content at 0.</summary>
    public int index;
    /// <summary>Clip number within that content, from 0 in the content's order.</summary>
    public int state;
    /// <summary>Frame number within the clip, from 0.</summary>
    public int stateIndex;

    /// <summary>Clip 0, frame 0; the content index is left for the adder.</summary>
    public void Reset(ref SpriteIndexComponent c)
    {
        c.state = 0;
        c.stateIndex = 0;
    }
}
