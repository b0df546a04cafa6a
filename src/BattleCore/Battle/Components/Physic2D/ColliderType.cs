namespace GameComponents.Physic2D;

/// <summary>Shape kind of a collider.</summary>
public enum ColliderType : byte
{
    Circle = 0,
    Rect = 1,
}
