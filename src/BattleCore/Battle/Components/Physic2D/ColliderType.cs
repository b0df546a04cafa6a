namespace GameComponents.Physic2D;

/// <summary>Shape kind of a collider.</summary>
public enum ColliderType : byte
{
    /// <summary>A circle of radius <see cref="ColliderComponent.Size"/>.x; against a rectangle whose offset is (0, 0) it only raises events and is not pushed.</summary>
    Circle = 0,
    /// <summary>A rectangle of half extents <see cref="ColliderComponent.Size"/>, turned by the entity's rotation.</summary>
    Rect = 1,
}
