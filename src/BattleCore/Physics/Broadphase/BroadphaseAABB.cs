namespace BroadPhasePhysic2D;

/// <summary>One entry of a chunk. Layer and IsStatic are captured at insertion and not refreshed.</summary>
public struct BroadphaseAABB
{
    /// <summary>Entity id of the body; -1 marks a removed entry.</summary>
    public int Entity;
    /// <summary>The body's collision layer when the entry was inserted.</summary>
    public int Layer;
    /// <summary>The body had an inverse mass of 0 when the entry was inserted; static entries never pair with each other.</summary>
    public bool IsStatic;

    /// <summary>The body's box, shared with its registration; cleared on removal.</summary>
    public AABB? AABB;
}
