using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

/// <summary>The squared distance from an entity to a point, kept up to date by the distance job.</summary>
public struct DistanceComponent
{
    /// <summary>Squared distance from the entity's position to <see cref="targetPosition"/>.</summary>
    public float value;
    /// <summary>Point to measure to, in world units; set by game logic.</summary>
    public Float2 targetPosition;
}
