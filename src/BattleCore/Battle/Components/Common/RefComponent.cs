namespace GameComponents.Common;

/// <summary>A reference count the game keeps per entity. No system of the battle core reads it.</summary>
public struct RefComponent
{
    public int count;
}
