namespace GameComponents.Common;

/// <summary>Tag: the game limits this entity to the map's bounds. No system of the battle core reads it.</summary>
public struct MapLimitCompoenet
{
}
