namespace GameComponents.Rendering;

/// <summary>Tag: the entity is drawn one by one with a tint.</summary>
public struct SpriteComponent
{
}
