namespace GameComponents.Common;

/// <summary>Seconds of battle time left until the deletion system removes the entity.</summary>
public struct DelayDeleteComponent
{
    public float time;
}
