namespace GameComponents.Common;

/// <summary>Marks an entity as being taken down; with <see cref="autoDelete"/> the deletion system removes it.</summary>
public struct DirtyComponent
{
    public bool autoDelete;
    public int refCount;
}
