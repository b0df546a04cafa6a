namespace GameComponents.Common;

/// <summary>Marks an entity as being taken down; with <see cref="autoDelete"/> the deletion system removes it.</summary>
public struct DirtyComponent
{
    /// <summary>When set, the deletion system deletes the entity in its next run.</summary>
    public bool autoDelete;
    /// <summary>Kept for game logic; no system reads it.</summary>
    public int refCount;
}
