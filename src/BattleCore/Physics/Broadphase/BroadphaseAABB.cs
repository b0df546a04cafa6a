namespace BroadPhasePhysic2D;

/// <summary>One entry of a chunk. Layer and IsStatic are captured at insertion and not refreshed.</summary>
public struct BroadphaseAABB
{
    /// <summary>Entity id of the body; -1 marks a removed entry.</summary>
    public int Entity;
    public int Layer;
    public bool IsStatic;

    /// <summary>The body's box, shared with its registration; cleared on removal.</summary>
    public AABB? AABB;
}
