using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

/// <summary>Where an entity is heading: the move-direction job turns its position and <c>targetPosition</c> into a unit direction.</summary>
public struct MoveDirectionComponent
{
    /// <summary>Unit direction towards the aim point, or (0, 0) at it.</summary>
    public Float2 value;
    /// <summary>The point to head for, in world units; set by game logic.</summary>
    public Float2 targetPosition;

    /// <summary>Length of <see cref="value"/>: 1 while there is a direction, 0 at the aim point.</summary>
    public float speedSqr;
    /// <summary>Kept for game logic; the job passes it through unchanged.</summary>
    public float roundThr;
}
