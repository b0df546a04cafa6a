namespace GameComponents.Common;

/// <summary>Seconds of battle time left until the deletion system removes the entity.</summary>
public struct DelayDeleteComponent
{
    /// <summary>Seconds of battle time left; the deletion system counts it down and deletes the entity at 0.</summary>
    public float time;
}
