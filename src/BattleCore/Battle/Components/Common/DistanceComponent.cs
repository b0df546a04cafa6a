using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

public struct DistanceComponent
{
    /// <summary>Squared distance from the entity's position to <see cref="targetPosition"/>.</summary>
    public float value;
    public Float2 targetPosition;
}
