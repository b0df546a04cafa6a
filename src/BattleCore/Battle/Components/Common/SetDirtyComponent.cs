namespace GameComponents.Common;

/// <summary>The game's request to mark another entity (<c>parent</c>) for deletion, deleting it at once with <c>autoDelete</c>. No system of the battle core reads it.</summary>
public struct SetDirtyComponent
{
    public int parent;
    public bool autoDelete;
}
