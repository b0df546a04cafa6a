using BattleCore.Engine.Ecs;

namespace GameComponents.Common;

/// <summary>Ties an entity to a parent entity; the adder fills it, the reset hook leaves it as it is.</summary>
public struct ParentComponent : IResetHook<ParentComponent>
{
    /// <summary>Entity id of the parent, which must have a <see cref="TransformComponent"/>.</summary>
    public int parent;
    /// <summary>When set, the matrix system copies the parent's transform into this entity's matrix every frame.</summary>
    public bool syncTransform;

    /// <summary>Leaves the fields as they are: whoever adds the component fills it.</summary>
    public void Reset(ref ParentComponent c)
    {
    }
}
