namespace GameComponents.Common;

/// <summary>Tag: the game keeps this entity inside the map. No system of the battle core reads it.</summary>
public struct MapClampComponent
{
}
