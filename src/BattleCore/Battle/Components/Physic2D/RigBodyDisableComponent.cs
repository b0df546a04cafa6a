namespace GameComponents.Physic2D;

/// <summary>Freezes a body: not moved, not re-registered, but still paired and pushed where it was last placed.</summary>
public struct RigBodyDisableComponent
{
}
