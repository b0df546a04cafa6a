using BattleCore.Engine.Ecs;

namespace GameComponents.Common;

/// <summary>Ties an entity to a parent entity; the adder fills it, the reset hook leaves it as it is.</summary>
public struct ParentComponent : IResetHook<ParentComponent>
{
    public int parent;
    public bool syncTransform;

    public void Reset(ref ParentComponent c)
    {
    }
}
